/*
 * Reads C# source with regular expressions, maps each folder to the folders whose types it names,
 * and searches that map for circles. Imports strips the files through Code, then makes two passes:
 * one to learn which folders declare each type, one to turn uses into edges; Reaches walks those
 * edges. One test applies this to the service's source, found through Repository, and the other to
 * a three-file tree, so the check itself is tested. Matching goes by bare name without namespaces,
 * so a capitalised word equal to another folder's type name counts as an import.
 */
using System.Text.RegularExpressions;

namespace Threemill.Server.Tests;

/// <summary>
/// The service's folders import each other without a circle, and none imports the composition root (the files at the
/// project's top). A folder imports another where one of its files names a type declared at the top level of one of
/// the other's files (comments and string literals aside); scripts/imports.py draws the same graph.
/// </summary>
public sealed partial class FolderGraphTests
{
    /// <summary>
    /// Folder key for files directly under the project, whose relative path has no folder part.
    /// </summary>
    const string Root = "(root)";

    [Fact]
    public void The_service_folders_import_each_other_without_a_circle()
    {
        var edges = Imports(Path.Combine(Repository(), "src", "Threemill.Server"));
        // With no folders found the two checks below would pass on nothing, so at least 11 are
        // required.
        Assert.True(edges.Count > 10, "the service's folders were not found");
        Assert.Empty(edges.Where(e => e.Value.Contains(Root)).Select(e => e.Key));
        // A folder is on a circle when its imports lead back to it; the message names just those
        // of its imports that do.
        var inCircles = edges.Keys.Where(folder => Reaches(edges, folder, folder)).Order().ToList();
        Assert.True(inCircles.Count == 0, "folders on a circle of imports: " + string.Join(", ", inCircles.Select(f =>
            $"{f} -> {string.Join(" ", edges[f].Where(o => Reaches(edges, o, f)).Order())}")));
    }

    [Fact]
    public void A_circle_of_imports_is_found()
    {
        // The check itself, on a small tree: A names B's type, B names A's; C only names A's.
        var dir = Directory.CreateTempSubdirectory("threemill-graph-").FullName;
        try
        {
            Write(dir, "A/One.cs", "namespace X.A;\npublic sealed class One { Two? two; }\n");
            Write(dir, "B/Two.cs", "namespace X.B;\n// One in a comment is no import\npublic sealed record Two(One One);\n");
            Write(dir, "C/Three.cs", "namespace X.C;\ninternal static class Three { static string S = \"Two\"; static One? one; }\n");
            var edges = Imports(dir);
            Assert.Equal(new[] { "B" }, edges["A"]);
            Assert.Equal(new[] { "A" }, edges["B"]);
            // C holds the word Two in a string literal, so B would appear here if Code left
            // strings in.
            Assert.Equal(new[] { "A" }, edges["C"]);
            Assert.True(Reaches(edges, "A", "A"));
            // C leads into the circle of A and B, but nothing imports C, so it is not on the
            // circle itself.
            Assert.False(Reaches(edges, "C", "C"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void Write(string dir, string path, string text)
    {
        var file = Path.Combine(dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    static Dictionary<string, SortedSet<string>> Imports(string project)
    {
        // Skips build output in bin and obj at the project's top. The folder is the first part of
        // the path, so A/Sub/One.cs counts as A.
        var files = Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(project, f))
            .Where(f => !f.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => (Folder: f.Contains(Path.DirectorySeparatorChar) ? f[..f.IndexOf(Path.DirectorySeparatorChar)] : Root,
                Text: Code(File.ReadAllText(Path.Combine(project, f)))))
            .ToList();
        // A type name may be declared in several folders; a use of it then counts as an import of
        // each of them but the user's own.
        var owners = new Dictionary<string, HashSet<string>>();
        foreach (var (folder, text) in files)
        {
            foreach (Match type in TopLevelType().Matches(text))
            {
                if (!owners.TryGetValue(type.Groups[1].Value, out var set)) owners[type.Groups[1].Value] = set = [];
                set.Add(folder);
            }
        }
        // Folders without imports get an empty set too, so Reaches can look up edges[folder] for
        // each folder it meets.
        var edges = files.Select(f => f.Folder).Distinct().ToDictionary(f => f, _ => new SortedSet<string>());
        foreach (var (folder, text) in files)
        {
            foreach (Match word in Name().Matches(text))
            {
                foreach (var other in owners.GetValueOrDefault(word.Value) ?? [])
                {
                    // A folder's use of its own types must not become an edge, or it would look
                    // like a circle of one.
                    if (other != folder) edges[folder].Add(other);
                }
            }
        }
        return edges;
    }

    static bool Reaches(Dictionary<string, SortedSet<string>> edges, string from, string to)
    {
        // The walk starts from the imports of the first folder, not from that folder, so asking
        // whether A reaches A needs a real path back. The seen set ends the walk when it runs into
        // a circle that does not contain the target.
        var seen = new HashSet<string>();
        var next = new Stack<string>(edges[from]);
        while (next.TryPop(out var folder))
        {
            if (folder == to) return true;
            if (seen.Add(folder)) foreach (var o in edges[folder]) next.Push(o);
        }
        return false;
    }

    /// <summary>The code without comments and string literals (raw, verbatim and plain strings become empty ones).</summary>
    static string Code(string text)
    {
        // The order matters. Raw strings go before plain ones, whose pattern would split three
        // quotes into an empty string and an opening quote; verbatim strings go before plain ones
        // because a backslash escapes nothing in them. Line comments go last, so that two slashes
        // inside a string do not cut off the rest of its line.
        text = RawString().Replace(text, "\"\"");
        text = BlockComment().Replace(text, "");
        text = VerbatimString().Replace(text, "\"\"");
        text = PlainString().Replace(text, "\"\"");
        text = CharLiteral().Replace(text, "''");
        return LineComment().Replace(text, "");
    }

    static string Repository()
    {
        // Climbs from the test's output folder to the nearest parent that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Threemill.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>
    /// The name must follow from the very start of a line, so indented declarations, such as nested
    /// types, are passed over. Group 1 is the name: "public readonly record struct Coin" gives
    /// Coin.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Name();

    [GeneratedRegex("\"\"\"[\\s\\S]*?\"\"\"")]
    private static partial Regex RawString();

    [GeneratedRegex(@"/\*[\s\S]*?\*/")]
    private static partial Regex BlockComment();

    [GeneratedRegex("@\"(?:[^\"]|\"\")*\"")]
    private static partial Regex VerbatimString();

    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex PlainString();

    [GeneratedRegex(@"'(?:[^'\\\n]|\\.)'")]
    private static partial Regex CharLiteral();

    [GeneratedRegex("//[^\\n]*")]
    private static partial Regex LineComment();
}
