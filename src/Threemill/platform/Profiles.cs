namespace Threemill.Platform;

/// <summary>
/// Each running client is one device with a profile folder of its own under the user's data folder.
/// A running client holds its profile's lock file, so a second client started meanwhile takes the
/// next free profile and two windows on one machine are two devices.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    readonly FileStream lockFile;

    public string Name { get; }
    public string Dir { get; }

    ProfileLock(string name, string dir, FileStream lockFile)
    {
        this.Name = name;
        this.Dir = dir;
        this.lockFile = lockFile;
    }

    /// <summary>The game's data folder: $XDG_DATA_HOME/threemill, or ~/.local/share/threemill.</summary>
    public static string DataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "threemill");
    }

    /// <summary>Takes the named profile, or the first free one ("1", "2", ...) when no name is given.</summary>
    public static ProfileLock Acquire(string? requested, string? root = null)
    {
        var profiles = Path.Combine(root ?? DataRoot(), "profiles");
        if (requested is not null)
        {
            if (!IsSafeName(requested))
                throw new ArgumentException("a profile name is letters, digits, '-' or '_' (at most 32)");
            return TryTake(profiles, requested)
                ?? throw new IOException($"profile '{requested}' is in use by another running client");
        }
        for (var i = 1; i < 1000; i++)
        {
            var taken = TryTake(profiles, i.ToString());
            if (taken is not null) return taken;
        }
        throw new IOException("no free profile");
    }

    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static ProfileLock? TryTake(string profiles, string name)
    {
        var dir = Path.Combine(profiles, name);
        Directory.CreateDirectory(dir);
        try
        {
            var fs = new FileStream(Path.Combine(dir, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(name, dir, fs);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => lockFile.Dispose();
}
