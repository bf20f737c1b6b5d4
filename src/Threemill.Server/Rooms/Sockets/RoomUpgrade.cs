using System.Security.Cryptography;
using System.Text;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// The start of a new connection as the room sockets look at it before anyone has read it: a WebSocket upgrade of
/// GET /rooms with a bearer token, and nothing they would have to answer differently from the service's own
/// pipeline. Anything else (another path, another method, TLS, HTTP/2, an operator key, a body, a header block that
/// is not plain) is left to that pipeline, which answers it as it always has.
/// </summary>
internal sealed class RoomUpgrade
{
    public enum Verdict { NeedMore, NotOurs, Ours }

    /// <summary>How long a header block the room sockets wait for; a longer one goes to the pipeline.</summary>
    public const int Longest = 8192;

    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>Bytes of the request line and headers, the blank line included.</summary>
    public int length { get; private init; }
    public string token { get; private init; } = "";
    /// <summary>The connection token of a client that negotiated first (?id=), or null.</summary>
    public string? negotiated { get; private init; }
    public string key { get; private init; } = "";

    static readonly byte[] end = "\r\n\r\n"u8.ToArray();

    public static Verdict Read(ReadOnlySpan<byte> bytes, string path, out RoomUpgrade? upgrade)
    {
        upgrade = null;
        var start = Encoding.ASCII.GetBytes("GET /" + path);
        if (bytes.Length <= start.Length)
            return start.AsSpan().StartsWith(bytes) ? Verdict.NeedMore : Verdict.NotOurs;
        if (!bytes.StartsWith(start) || bytes[start.Length] is not ((byte)' ' or (byte)'?')) return Verdict.NotOurs;
        var stop = bytes.IndexOf(end);
        if (stop < 0) return bytes.Length >= Longest ? Verdict.NotOurs : Verdict.NeedMore;
        var lines = Encoding.Latin1.GetString(bytes[..stop]).Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[2] != "HTTP/1.1") return Verdict.NotOurs;
        var target = request[1];
        var query = target.IndexOf('?');
        if ((query < 0 ? target : target[..query]) != "/" + path) return Verdict.NotOurs;
        string? negotiated = null;
        if (query >= 0)
        {
            foreach (var pair in target[(query + 1)..].Split('&'))
            {
                var equals = pair.IndexOf('=');
                var name = equals < 0 ? pair : pair[..equals];
                if (name != "id") continue;
                if (negotiated is not null) return Verdict.NotOurs;
                try
                {
                    negotiated = Uri.UnescapeDataString(equals < 0 ? "" : pair[(equals + 1)..].Replace('+', ' '));
                }
                catch (UriFormatException)
                {
                    return Verdict.NotOurs;
                }
            }
        }
        string? upgradeTo = null, connection = null, version = null, key = null, authorization = null, host = null;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var colon = line.IndexOf(':');
            // A folded line or one without a name: the pipeline answers it.
            if (colon <= 0 || line[0] is ' ' or '\t' || line[colon - 1] is ' ' or '\t') return Verdict.NotOurs;
            var value = line[(colon + 1)..].Trim(' ', '\t');
            // Each header that decides something once only: two of them are the pipeline's to judge.
            var twice = false;
            switch (line[..colon].ToLowerInvariant())
            {
                case "host": twice = Take(ref host, value); break;
                case "upgrade": twice = Take(ref upgradeTo, value); break;
                case "connection": twice = Take(ref connection, value); break;
                case "sec-websocket-version": twice = Take(ref version, value); break;
                case "sec-websocket-key": twice = Take(ref key, value); break;
                case "authorization": twice = Take(ref authorization, value); break;
                case "content-length" when value == "0": break;
                case "content-length" or "transfer-encoding": return Verdict.NotOurs;
                case var n when n == AdminKey: return Verdict.NotOurs;
            }
            if (twice) return Verdict.NotOurs;
        }
        // No Host, or a version not served: the pipeline refuses it (400), naming the version in the second case.
        if (host is null || !HasToken(upgradeTo, "websocket") || !HasToken(connection, "upgrade") || version != "13") return Verdict.NotOurs;
        if (key is null || !IsKey(key)) return Verdict.NotOurs;
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return Verdict.NotOurs;
        var token = authorization["Bearer ".Length..].Trim();
        if (token.Length == 0) return Verdict.NotOurs;
        upgrade = new RoomUpgrade { length = stop + end.Length, token = token, negotiated = negotiated, key = key };
        return Verdict.Ours;
    }

    /// <summary>The 101 answer that completes this upgrade.</summary>
    public byte[] Answer()
    {
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        return Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");
    }

    static bool Is(string name, string wanted) => string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase);

    static bool HasToken(string? list, string token) =>
        list is not null && list.Split(',').Any(t => string.Equals(t.Trim(' ', '\t'), token, StringComparison.OrdinalIgnoreCase));

    static bool IsKey(string key)
    {
        Span<byte> decoded = stackalloc byte[18];
        return Convert.TryFromBase64String(key, decoded, out var n) && n == 16;
    }

    static readonly string AdminKey = Accounts.TokenAuthentication.AdminKeyHeader.ToLowerInvariant();

    static bool Take(ref string? into, string value)
    {
        var twice = into is not null;
        into = value;
        return twice;
    }
}
