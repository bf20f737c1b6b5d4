using System.Text.Json;

namespace Threemill.Platform;

/// <summary>A node as it was read once: its raw JSON (none when there is no node) and its children by name.</summary>
public sealed class DataSnapshot
{
    readonly string? raw;

    internal DataSnapshot(string key, string? raw)
    {
        Key = key;
        this.raw = raw;
    }

    public string Key { get; }

    public bool Exists => raw is not null;

    /// <summary>The node's JSON as stored: an integer as its digits, a string with its quotes, an object compact.</summary>
    public string? GetRawJsonValue() => raw;

    public DataSnapshot Child(string name)
    {
        var keys = DatabaseReference.Split(name);
        if (keys.Length == 0) return this;
        if (raw is null || raw[0] != '{') return new DataSnapshot(keys[^1], null);
        using var doc = JsonDocument.Parse(raw);
        var node = doc.RootElement;
        foreach (var key in keys)
        {
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out var child)) return new DataSnapshot(keys[^1], null);
            node = child;
        }
        return new DataSnapshot(keys[^1], node.ValueKind == JsonValueKind.Null ? null : node.GetRawText());
    }
}
