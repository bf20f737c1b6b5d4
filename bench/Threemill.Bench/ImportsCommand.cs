/*
 * Parses the C# files under a folder into one Roslyn compilation and asks the semantic model what
 * each name binds to, which gives a graph keyed by relative file path. Run builds that graph,
 * hands it to Circles for grouping and prints the results. The line counts come from the syntax
 * trees alone and don't depend on the graph. Nothing is emitted and diagnostics aren't read, so a
 * name that doesn't bind just adds no edge.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Threemill.Bench;

/// <summary>
/// `imports [FOLDER] [--top N]`: the file-level import graph of one project's source (default
/// `src/Threemill`). A file imports another when a name in it binds to a type or member declared there
/// (a partial type's every file for the type itself, the declaring file for a member). Prints the circles
/// (files that reach each other, more than one) with their sizes, the files that most circles pass through,
/// and the largest files and methods. References come from the project's build output when there is one.
/// </summary>
public static class ImportsCommand
{
    public static int Run(string[] args)
    {
        var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "src/Threemill";
        // Parsing is lazy: only the word right after --top is read as a number, and 12 applies
        // when the option is absent or comes last.
        var top = args.SkipWhile(a => a != "--top").Skip(1).Select(int.Parse).FirstOrDefault(12);
        // The ordinal sort also settles ties in the rankings below, because OrderByDescending is
        // stable.
        var paths = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal).ToList();
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        // The relative path becomes the tree's FilePath, which serves as the graph's key and as
        // the printed name.
        var trees = paths.Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(p), options, Path.GetRelativePath(root, p))).ToList();
        var own = Path.GetFileName(Path.GetFullPath(root));
        // The project's own assembly is left out so that its types bind to the source trees, not
        // to a built copy. Of several files with one name the first is kept, so the running
        // platform's copy wins over one in bin.
        var refs = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator)
            .Concat(Directory.Exists(Path.Combine(root, "bin")) ? Directory.EnumerateFiles(Path.Combine(root, "bin"), "*.dll", SearchOption.AllDirectories) : [])
            .Where(p => p.Length > 0 && Path.GetFileNameWithoutExtension(p) != own)
            .GroupBy(Path.GetFileName).Select(g => MetadataReference.CreateFromFile(g.First()));
        var usings = new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Threading", "System.Threading.Tasks" };
        var compilation = CSharpCompilation.Create("imports", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, usings: usings, nullableContextOptions: NullableContextOptions.Enable));

        // Every file gets an entry, even one that imports nothing, because Circles looks up each
        // node it reaches here.
        var edges = trees.ToDictionary(t => t.FilePath, _ => new HashSet<string>());
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null) continue;
                // OriginalDefinition leads from a constructed generic such as Box<int> back to the
                // declared Box<T>. Namespaces, locals and parameters give no edge, and symbols
                // from referenced assemblies have no declaring syntax.
                var declared = symbol is INamedTypeSymbol type ? type.OriginalDefinition.DeclaringSyntaxReferences
                    : symbol.Kind is SymbolKind.Method or SymbolKind.Field or SymbolKind.Property or SymbolKind.Event
                        ? symbol.OriginalDefinition.DeclaringSyntaxReferences : [];
                foreach (var at in declared)
                    if (at.SyntaxTree.FilePath != tree.FilePath && edges.ContainsKey(at.SyntaxTree.FilePath))
                        edges[tree.FilePath].Add(at.SyntaxTree.FilePath);
            }
        }

        var circles = Circles(edges).Where(c => c.Count > 1).OrderByDescending(c => c.Count).ToList();
        Console.WriteLine($"{trees.Count} files, {edges.Values.Sum(e => e.Count)} imports; circles: " +
            (circles.Count == 0 ? "none" : string.Join(", ", circles.Select(c => c.Count))));
        foreach (var c in circles) Console.WriteLine($"  {c.Count}: {string.Join(" ", c.Order(StringComparer.Ordinal))}");
        // A file appears at most once in each importer's set, so a group's size is the number of
        // files importing it.
        var importers = edges.SelectMany(e => e.Value).GroupBy(f => f).OrderByDescending(g => g.Count()).Take(top);
        Console.WriteLine("most imported: " + string.Join(", ", importers.Select(g => $"{g.Key} ({g.Count()})")));

        Console.WriteLine("largest files (lines):");
        foreach (var t in trees.OrderByDescending(Lines).Take(top)) Console.WriteLine($"  {Lines(t),5}  {t.FilePath}");
        // Covers constructors, destructors and operators too, but not property accessors or local
        // functions.
        var methods = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<BaseMethodDeclarationSyntax>()
            .Select(m => (t.FilePath, Name: Name(m), Lines: LineCount(m)))).ToList();
        Console.WriteLine($"largest methods (lines; {methods.Count} methods, mean {methods.Average(m => m.Lines):F1}):");
        foreach (var m in methods.OrderByDescending(m => m.Lines).Take(top)) Console.WriteLine($"  {m.Lines,5}  {m.FilePath} {m.Name}");
        return 0;
    }

    /// <summary>
    /// A final line break counts as starting one more, empty line.
    /// </summary>
    static int Lines(SyntaxTree tree) => tree.GetText().Lines.Count;

    static int LineCount(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        return span.EndLinePosition.Line - span.StartLinePosition.Line + 1;
    }

    static string Name(BaseMethodDeclarationSyntax m) => m switch
    {
        MethodDeclarationSyntax x => $"{Owner(m)}.{x.Identifier.Text}",
        ConstructorDeclarationSyntax x => $"{x.Identifier.Text}..ctor",
        _ => $"{Owner(m)}.{m.Kind()}",
    };

    /// <summary>
    /// Ancestors run from the inside out, so a method in a nested type gets the inner type's name
    /// only.
    /// </summary>
    static string Owner(SyntaxNode m) => m.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "";

    /// <summary>Tarjan's strongly connected components, without recursion.</summary>
    static List<List<string>> Circles(Dictionary<string, HashSet<string>> edges)
    {
        // index is the order of discovery; low is the smallest index known to be reachable through
        // files still on the stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        foreach (var start in edges.Keys)
        {
            if (index.ContainsKey(start)) continue;
            // The open path, in place of a call stack. The enumerator is held through its
            // interface, hence boxed, so each Peek resumes where the last MoveNext stopped; a
            // struct copy would start over.
            var work = new Stack<(string Node, IEnumerator<string> Next)>();
            void Open(string v)
            {
                // Count is read before v is added, so the first file gets 0.
                index[v] = low[v] = index.Count;
                stack.Push(v);
                onStack.Add(v);
                work.Push((v, edges[v].GetEnumerator()));
            }
            Open(start);
            while (work.Count > 0)
            {
                var (v, next) = work.Peek();
                if (next.MoveNext())
                {
                    var w = next.Current;
                    if (!index.ContainsKey(w)) Open(w);
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                    continue;
                }
                work.Pop();
                // What a recursive call would do on returning: the parent takes over the child's
                // low.
                if (work.Count > 0) low[work.Peek().Node] = Math.Min(low[work.Peek().Node], low[v]);
                // v reaches an earlier file, so it stays on the stack until that circle's first
                // file closes. With A and B importing each other, B has index 1 and low 0 and
                // waits; A has 0 and 0 and takes both.
                if (low[v] != index[v]) continue;
                var circle = new List<string>();
                string x;
                do { x = stack.Pop(); onStack.Remove(x); circle.Add(x); } while (x != v);
                result.Add(circle);
            }
        }
        return result;
    }
}
