using System.Text.Json;

namespace Threemill.Platform;

/// <summary>
/// The device's small key-value store. Reads come from memory; every write is saved at once by
/// writing a new file beside the old one and renaming it over, so a crash in the middle of a save
/// leaves the previous complete file in place. A key never written reads 0 or "".
/// </summary>
public sealed class LocalPrefs
{
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly string? path;
    readonly GameLog? log;

    /// <param name="path">The store's file, or null for a store that lives only in memory.</param>
    public LocalPrefs(string? path, GameLog? log = null)
    {
        this.path = path;
        this.log = log;
        if (path is not null) Load(path);
    }

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        Save();
    }

    sealed class Stored
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, string> strings { get; set; } = new();
    }

    void Load(string file)
    {
        // A leftover temporary file is an interrupted save; the last complete store is the real one.
        foreach (var candidate in new[] { file, file + ".bak" })
        {
            if (!File.Exists(candidate)) continue;
            try
            {
                var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(candidate));
                if (stored is null) continue;
                foreach (var (k, v) in stored.ints) ints[k] = v;
                foreach (var (k, v) in stored.strings) strings[k] = v;
                return;
            }
            catch (JsonException e)
            {
                log?.Warning($"preferences file {Path.GetFileName(candidate)} unreadable: {e.Message}");
            }
        }
    }

    void Save()
    {
        if (path is null) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { ints = ints, strings = strings });
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
    }
}
