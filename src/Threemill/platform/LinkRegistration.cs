using System.Diagnostics;
using System.Text;

namespace Threemill.Platform;

/// <summary>
/// Registers the game as the handler of threemill:// links for the user: an XDG desktop entry whose command starts
/// the game with <c>--link</c>, made the default for the link scheme with xdg-mime when that is installed. Written
/// only when the player asks for it (<c>--register-links</c>).
/// </summary>
public static class LinkRegistration
{
    public const string EntryName = "threemill-links.desktop";
    public const string MimeType = "x-scheme-handler/" + ReferralWire.Scheme;

    /// <summary>The folder of the user's desktop entries: $XDG_DATA_HOME/applications, or ~/.local/share/applications.</summary>
    public static string ApplicationsDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "applications");
    }

    /// <summary>The command that starts this game: its own executable, or dotnet with the game's assembly.</summary>
    public static IReadOnlyList<string> OwnCommand(string assemblyPath)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, assemblyPath] : [process];
    }

    /// <summary>
    /// The desktop entry for a command; <paramref name="profile"/> and <paramref name="service"/>, when given, are
    /// passed on with --profile and --service, so a link opens the game on the profile and service it was registered
    /// from.
    /// </summary>
    public static string Entry(IReadOnlyList<string> command, string? profile, string? service = null)
    {
        var exec = new List<string>(command);
        if (profile is not null) exec.AddRange(["--profile", profile]);
        if (!string.IsNullOrEmpty(service)) exec.AddRange(["--service", service]);
        var line = string.Join(' ', exec.Select(Quote)) + " --link %u";
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Threemill\n"
            + "Comment=Opens Threemill invite links\n"
            + $"Exec={EscapeValue(line)}\n"
            + $"MimeType={MimeType};\n"
            + "NoDisplay=true\n"
            + "Terminal=false\n";
    }

    /// <summary>Writes the entry and makes it the default handler; returns the entry's path.</summary>
    public static string Register(IReadOnlyList<string> command, string? profile, Action<string> log, string? applicationsDir = null,
        string? service = null)
    {
        var dir = applicationsDir ?? ApplicationsDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, EntryName);
        File.WriteAllText(path, Entry(command, profile, service));
        Run(log, "xdg-mime", "default", EntryName, MimeType);
        Run(log, "update-desktop-database", dir);
        return path;
    }

    // An argument of the Exec key, quoted where the desktop entry rules ask for it; a literal % is doubled.
    static string Quote(string arg)
    {
        var doubled = arg.Replace("%", "%%");
        if (doubled.Length > 0 && !doubled.Any(c => " \t\n\"'\\><~|&;$*?#()`".Contains(c))) return doubled;
        var quoted = new StringBuilder("\"");
        foreach (var c in doubled)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    // The escapes of a string value, applied over the Exec line after its quoting.
    static string EscapeValue(string value) =>
        value.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    static void Run(Action<string> log, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return;
            if (!process.WaitForExit(10_000))
            {
                log($"{tool} did not finish");
                return;
            }
            if (process.ExitCode != 0) log($"{tool} failed: {process.StandardError.ReadToEnd().Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log($"{tool} is not installed; the entry is written, but the desktop may need it to pick up the link handler");
        }
    }
}
