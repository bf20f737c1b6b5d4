namespace Threemill.Platform;

/// <summary>Where a device keeps its signed-in session between launches: the token, never the password.</summary>
public interface ISessionStore
{
    string? Load();

    /// <summary>Null forgets the session.</summary>
    void Save(string? json);
}

/// <summary>
/// The session in a file of the device's profile, readable by the user alone. A save writes a new file and
/// renames it over the old one, so a crash mid-save keeps the previous session rather than half of one.
/// </summary>
public sealed class FileSessionStore(string path) : ISessionStore
{
    readonly object gate = new();

    public string? Load()
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string? json)
    {
        lock (gate)
        {
            if (json is null)
            {
                File.Delete(path);
                return;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using (var file = new StreamWriter(new FileStream(temp, options)))
                {
                    file.Write(json);
                    file.Flush();
                    ((FileStream)file.BaseStream).Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                File.Delete(temp);
                throw;
            }
        }
    }
}

/// <summary>A session kept in memory only (tests, or a device that must not remember anyone).</summary>
public sealed class MemorySessionStore : ISessionStore
{
    volatile string? json;

    public string? Load() => json;

    public void Save(string? json) => this.json = json;
}
