using System.Text.Json;

namespace Threemill.Platform;

/// <summary>
/// Receipts of rewarded views that the coin service has not taken yet, kept in the profile folder so a reward
/// earned just before the app closed still pays on the next home screen. Newest last.
/// </summary>
public sealed class AdReceipts
{
    readonly string? path;
    readonly List<string> kept = new();

    /// <param name="path">The file, or null to keep them in memory only.</param>
    internal AdReceipts(string? path)
    {
        this.path = path;
        if (path is null || !File.Exists(path)) return;
        try
        {
            kept.AddRange(JsonSerializer.Deserialize<string[]>(File.ReadAllBytes(path)) ?? []);
        }
        catch (JsonException)
        {
        }
    }

    public IReadOnlyList<string> all => kept;

    /// <summary>The newest receipt, or null.</summary>
    public string? latest => kept.Count == 0 ? null : kept[^1];

    internal void Add(string receipt)
    {
        kept.Add(receipt);
        Save();
    }

    /// <summary>Forgets receipts once they were used or will never be (the reward they belong to was credited).</summary>
    public void Remove(string receipt)
    {
        if (kept.Remove(receipt)) Save();
    }

    void Save()
    {
        if (path is null) return;
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(JsonSerializer.SerializeToUtf8Bytes(kept));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
