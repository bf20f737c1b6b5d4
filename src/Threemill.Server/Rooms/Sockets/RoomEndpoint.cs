using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// The room service's endpoint: SignalR's hub protocol (JSON or MessagePack) over WebSockets, served here without
/// SignalR's connection layer. A client connects straight away or negotiates first; the sign-in is the request's,
/// checked before the upgrade.
/// </summary>
public sealed class RoomEndpoint(RoomRegistry rooms, RoomConnections connections, RoomsSettings settings, TimeProvider time, ILogger<RoomEndpoint> log, IdleTracker? idle = null)
{
    internal readonly RoomRegistry rooms = rooms;
    internal readonly RoomConnections connections = connections;
    internal readonly IdleTracker? idle = idle;
    internal readonly ILogger log = log;

    /// <summary>Largest message a client may send, its size prefix or separator included; a larger one closes the connection.</summary>
    internal int maxMessage => settings.MaxMessageBytes;

    /// <summary>Bytes that may wait for one connection's socket; one more closes it.</summary>
    internal int maxQueued => Math.Max(settings.MaxQueuedBytes, settings.MaxMessageBytes);

    internal double sendTimeoutSeconds => settings.SendTimeoutSeconds > 0 ? settings.SendTimeoutSeconds : 10;

    // One counted line a second for each request that fails, so a client cannot fill the log by repeating one.
    readonly ConcurrentDictionary<string, CountedLog> failures = new();

    internal CountedLog Failures(string method) => failures.GetOrAdd(method, static (_, t) => new CountedLog(t), time);

    /// <summary>GET /rooms with a WebSocket upgrade, with ?id= when the client negotiated first.</summary>
    public async Task Connect(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            // A WebSocket upgrade of a version not served hears the one that is.
            if (context.Request.Headers.Upgrade.ToString().Contains("websocket", StringComparison.OrdinalIgnoreCase))
                context.Response.Headers.SecWebSocketVersion = "13";
            await context.Response.WriteAsync("Room connections are WebSockets only.");
            return;
        }
        var account = context.User.UserId();
        string id;
        if (context.Request.Query.TryGetValue("id", out var token))
        {
            switch (connections.TakeNegotiated(token.ToString(), account, out id))
            {
                case Negotiated.Unknown:
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    await context.Response.WriteAsync("No Connection with that ID");
                    return;
                case Negotiated.OtherAccount:
                    context.Response.StatusCode = StatusCodes.Status403Forbidden;
                    return;
            }
        }
        else id = NewId();
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        await Serve(new WebSocketWire(ws), id, account);
    }

    /// <summary>An accepted room connection, from its handshake to its close.</summary>
    internal async Task Serve(IRoomWire wire, string id, string? account)
    {
        var socket = new RoomSocket(id, wire, this, time);
        if (!connections.Add(socket))
        {
            wire.Abort();
            return;
        }
        await socket.Run(account);
    }

    /// <summary>POST /rooms/negotiate: the one transport there is, and the token to connect with.</summary>
    public async Task Negotiate(HttpContext context)
    {
        var version = int.TryParse(context.Request.Query["negotiateVersion"], out var v) && v > 0 ? 1 : 0;
        var id = NewId();
        var token = version == 0 ? id : NewId();
        connections.Negotiate(token, id, context.User.UserId());
        context.Response.ContentType = "application/json";
        await using var json = new Utf8JsonWriter(context.Response.BodyWriter);
        json.WriteStartObject();
        if (version > 0) json.WriteNumber("negotiateVersion", version);
        json.WriteString("connectionId", id);
        if (version > 0) json.WriteString("connectionToken", token);
        json.WriteStartArray("availableTransports");
        json.WriteStartObject();
        json.WriteString("transport", "WebSockets");
        json.WriteStartArray("transferFormats");
        json.WriteStringValue("Text");
        json.WriteStringValue("Binary");
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }

    internal static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

internal enum Negotiated { Taken, Unknown, OtherAccount }

/// <summary>
/// The open room connections by id, which is also where the registry's messages go. Once a second it sends a
/// keep-alive to each connection that heard nothing for a while and drops those whose client has gone silent
/// (or never finished its handshake).
/// </summary>
public sealed class RoomConnections : IRoomOutbox, IDisposable
{
    readonly ConcurrentDictionary<string, RoomSocket> open = new();
    readonly ConcurrentDictionary<string, (string id, string? account, long until)> negotiated = new();
    readonly TimeProvider time;
    readonly RoomsSettings settings;
    readonly ITimer heartbeat;

    public RoomConnections(RoomsSettings settings, TimeProvider time)
    {
        this.settings = settings;
        this.time = time;
        heartbeat = time.CreateTimer(_ => Heartbeat(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public int count => open.Count;

    public Task Send(string connectionId, string method, object?[] args) =>
        open.TryGetValue(connectionId, out var socket) ? socket.Send(method, args) : Task.CompletedTask;

    internal bool Add(RoomSocket socket) => open.TryAdd(socket.id, socket);

    internal void Remove(RoomSocket socket) => open.TryRemove(new KeyValuePair<string, RoomSocket>(socket.id, socket));

    internal void Negotiate(string token, string id, string? account)
    {
        var now = time.GetTimestamp();
        foreach (var (t, n) in negotiated)
            if (n.until < now) negotiated.TryRemove(t, out _);
        negotiated[token] = (id, account, now + (long)(settings.HandshakeSeconds * time.TimestampFrequency));
    }

    /// <summary>The connection id a negotiation handed out, used once, by the account that negotiated, in time.</summary>
    internal Negotiated TakeNegotiated(string token, string? account, out string id)
    {
        id = "";
        if (!negotiated.TryRemove(token, out var n) || n.until < time.GetTimestamp()) return Negotiated.Unknown;
        if (n.account != account) return Negotiated.OtherAccount;
        id = n.id;
        return Negotiated.Taken;
    }

    /// <summary>One round of keep-alives and time-outs (the timer's, and a test's).</summary>
    internal void Heartbeat()
    {
        try
        {
            Beat();
        }
        catch (Exception)
        {
            // A connection closing under the round: the next round sees the table as it is then.
        }
    }

    void Beat()
    {
        var now = time.GetTimestamp();
        var f = time.TimestampFrequency;
        var keepAlive = (long)(settings.KeepAliveSeconds * f);
        var silent = (long)(settings.ClientTimeoutSeconds * f);
        var handshake = (long)(settings.HandshakeSeconds * f);
        var sendLimit = (long)((settings.SendTimeoutSeconds > 0 ? settings.SendTimeoutSeconds : 10) * f);
        foreach (var socket in open.Values)
        {
            if (socket.codec is null)
            {
                if (now - socket.opened >= handshake) socket.Abort(new TimeoutException("the client did not finish its handshake in time"));
                continue;
            }
            if (socket.Stuck(now, sendLimit))
            {
                socket.Abort(new TimeoutException($"what was sent to the client did not reach it within {settings.SendTimeoutSeconds} s"));
                continue;
            }
            if (now - socket.receivedAt >= silent)
            {
                socket.Abort(new TimeoutException($"the client sent nothing for {settings.ClientTimeoutSeconds} s"));
                continue;
            }
            if (now - socket.sentAt >= keepAlive) socket.SendPing();
        }
    }

    public void Dispose() => heartbeat.Dispose();
}
