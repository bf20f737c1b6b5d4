using System.Globalization;
using System.Text;
using System.Text.Json;
using Threemill.Server.Hosting;

namespace Threemill.Server.Tree;

/// <summary>
/// A value a client sent, checked and ready to be put into the tree. Scalars keep the exact JSON text they were
/// sent with, so a record reads back byte for byte as it was written; objects keep their members in the order given.
/// Nulls and empty objects mean "nothing here", as in the tree itself.
/// </summary>
public abstract class TreeValue
{
    public static TreeValue? Parse(ReadOnlySpan<byte> json, int depthLeft, int maxKeyBytes)
    {
        if (json.Trim(" \t\r\n"u8).IsEmpty)
        {
            throw ClientError.BadRequest("the body is empty; send a JSON value");
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = Math.Max(depthLeft, 0) + 2 });
        try
        {
            if (!reader.Read())
            {
                throw ClientError.BadRequest("the body is empty; send a JSON value");
            }
            var value = ReadValue(ref reader, depthLeft, maxKeyBytes);
            if (reader.Read())
            {
                throw ClientError.BadRequest("the body holds more than one JSON value");
            }
            return value;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw ClientError.BadRequest($"the body is not valid JSON: {e.Message}");
        }
    }

    private static TreeValue? ReadValue(ref Utf8JsonReader reader, int depthLeft, int maxKeyBytes)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return new TreeLeaf("true");
            case JsonTokenType.False:
                return new TreeLeaf("false");
            case JsonTokenType.Number:
                return new TreeLeaf(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.String:
                return new TreeLeaf("\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"");
            case JsonTokenType.StartArray:
                throw ClientError.BadRequest("lists are not stored; use an object with keys instead");
            case JsonTokenType.StartObject:
                if (depthLeft <= 0)
                {
                    throw ClientError.BadRequest("the value is nested too deeply");
                }
                var members = new List<KeyValuePair<string, TreeValue>>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    TreeKeys.Check(key, maxKeyBytes);
                    if (!seen.Add(key))
                    {
                        throw ClientError.BadRequest($"the key \"{key}\" appears twice");
                    }
                    reader.Read();
                    var member = ReadValue(ref reader, depthLeft - 1, maxKeyBytes);
                    if (member is not null)
                    {
                        members.Add(new(key, member));
                    }
                }
                return members.Count == 0 ? null : new TreeObject(members);
            default:
                throw ClientError.BadRequest("the body is not a JSON value");
        }
    }
}

public sealed class TreeLeaf(string raw) : TreeValue
{
    public string Raw { get; } = raw;

    /// <summary>The text of a scalar that is a JSON string; null for any other scalar or none.</summary>
    public static string? StringOf(string? raw)
    {
        if (raw is not ['"', ..])
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<string>(raw);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The value of a scalar that is a whole number; null for any other scalar or none.</summary>
    public static long? IntegerOf(string? raw) =>
        raw is not null && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}

public sealed class TreeObject(List<KeyValuePair<string, TreeValue>> members) : TreeValue
{
    public IReadOnlyList<KeyValuePair<string, TreeValue>> Members { get; } = members;
}

public static class TreeKeys
{
    public static void Check(string key, int maxKeyBytes)
    {
        if (key.Length == 0)
        {
            throw ClientError.BadRequest("a key may not be empty");
        }
        if (!DbWire.IsKey(key))
        {
            throw ClientError.BadRequest($"the key \"{Printable(key)}\" holds a character keys may not contain (. $ # [ ] / a control character or a broken surrogate)");
        }
        if (Encoding.UTF8.GetByteCount(key) > maxKeyBytes)
        {
            throw ClientError.BadRequest($"a key may be at most {maxKeyBytes} bytes long");
        }
    }

    private static string Printable(string key)
    {
        var shown = key.Length > 40 ? key[..40] + "..." : key;
        var builder = new StringBuilder(shown.Length);
        foreach (var c in shown)
        {
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }
        return builder.ToString();
    }

    /// <summary>Writes a member name as JSON; keys are checked, so only quotes, backslashes and odd characters need escapes.</summary>
    public static void WriteQuoted(StringBuilder to, string key)
    {
        to.Append('"');
        foreach (var c in key)
        {
            switch (c)
            {
                case '"':
                    to.Append("\\\"");
                    break;
                case '\\':
                    to.Append("\\\\");
                    break;
                default:
                    to.Append(c);
                    break;
            }
        }
        to.Append('"');
    }
}
