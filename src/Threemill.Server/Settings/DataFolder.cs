namespace Threemill.Server.Settings;

/// <summary>
/// The service's folder: database, outbox and a lock file. Holding the lock for the life of the process means a
/// second service started on the same folder (two windows racing to start one) gives up at once instead of keeping
/// its own, diverging copy of the data in memory.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly FileStream lockFile;

    public DataFolder(ServiceOptions options)
    {
        FullPath = ResolvePath(options);
        // OutboxOf makes both the data folder and the outbox, private to the user.
        OutboxPath = OutboxOf(options);
        DatabasePath = Path.Combine(FullPath, "threemill.db");
        try
        {
            lockFile = new FileStream(Path.Combine(FullPath, "service.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(FullPath, e);
        }
    }

    public string FullPath { get; }
    public string OutboxPath { get; }
    public string DatabasePath { get; }

    public static string ResolvePath(ServiceOptions options) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? DefaultPath() : options.DataDir);

    /// <summary>The outbox needs no lock: the admin command line drops test mails into it while the service runs.</summary>
    public static string OutboxOf(ServiceOptions options)
    {
        var outbox = Path.Combine(ResolvePath(options), "outbox");
        CreatePrivateDirectory(Path.GetDirectoryName(outbox)!);
        CreatePrivateDirectory(outbox);
        return outbox;
    }

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "threemill", "service");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "threemill", "service");
    }

    // Mails in the outbox carry sign-in links, so the folder is for the user's eyes only.
    private static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Dispose() => lockFile.Dispose();
}

public sealed class DataFolderInUseException(string path, Exception inner)
    : Exception($"another Threemill service is already using the data folder {path}", inner);
