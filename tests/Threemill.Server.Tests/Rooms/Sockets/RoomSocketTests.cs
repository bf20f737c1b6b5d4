using System.Net;
using System.Net.WebSockets;
using System.Text;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Threemill.Server.Matches;
using Threemill.Server.Rooms;
using Threemill.Server.Rooms.Sockets;

namespace Threemill.Server.Tests;

/// <summary>
/// The room endpoint's own side of the hub protocol: the handshake, requests with an invocation id, keep-alives and
/// time-outs, the size limit and negotiation, seen through raw WebSockets and stock SignalR clients.
/// </summary>
public sealed class RoomSocketTests
{
    static Task<ServiceApp> Start(params string[] settings) => ServiceApp.Start(["--Accounts:HashIterations", "1", .. settings]);

    static RoomRegistry Registry(ServiceApp service) => service.services.GetRequiredService<RoomRegistry>();

    /// <summary>A WebSocket to the endpoint, speaking the protocol byte by byte.</summary>
    sealed class Raw : IAsyncDisposable
    {
        public readonly ClientWebSocket ws = new();
        readonly byte[] buffer = new byte[128 * 1024];

        public static async Task<Raw> Open(ServiceApp service, string token, string query = "")
        {
            var raw = new Raw();
            raw.ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await raw.ws.ConnectAsync(new Uri(new Uri(service.url.ToString().Replace("http", "ws")), "rooms" + query), Timeout());
            return raw;
        }

        public Task Send(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary) =>
            ws.SendAsync(bytes, type, true, Timeout());

        public Task SendText(string text) => Send(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

        byte[] leftover = [];

        /// <summary>The next frame's bytes (or what was left of one behind the handshake's answer); null once the endpoint closed the socket.</summary>
        public async Task<byte[]?> Frame()
        {
            if (leftover.Length > 0)
            {
                var rest = leftover;
                leftover = [];
                return rest;
            }
            var n = 0;
            while (true)
            {
                ValueWebSocketReceiveResult read;
                try
                {
                    read = await ws.ReceiveAsync(buffer.AsMemory(n), Timeout());
                }
                catch (WebSocketException)
                {
                    return null;
                }
                if (read.MessageType == WebSocketMessageType.Close) return null;
                n += read.Count;
                if (read.EndOfMessage) return buffer[..n];
            }
        }

        /// <summary>Says which encoding it speaks and answers the endpoint's reply.</summary>
        public async Task<string> Handshake(string protocol, int version = 1)
        {
            await SendText($"{{\"protocol\":\"{protocol}\",\"version\":{version}}}\u001e");
            return await Answer();
        }

        /// <summary>The handshake's answer, the text before the separator; messages behind it in the frame are kept for later.</summary>
        public async Task<string> Answer()
        {
            var frame = await Frame();
            Assert.NotNull(frame);
            var end = Array.IndexOf(frame, (byte)0x1e);
            Assert.True(end >= 0, "the answer ends with the separator");
            leftover = frame[(end + 1)..];
            return Encoding.UTF8.GetString(frame[..end]);
        }

        /// <summary>The MessagePack messages of the next frame, each as its array of parts.</summary>
        public async Task<List<object?[]>?> Messages() => await Frame() is { } frame ? Unframe(frame) : null;

        /// <summary>The next message of that type, passing over others (pings, or invocations of the client).</summary>
        public async Task<object?[]?> Next(int type)
        {
            while (await Messages() is { } batch)
                foreach (var m in batch)
                    if (Convert.ToInt32(m[0]) == type) return m;
            return null;
        }

        public ValueTask DisposeAsync()
        {
            ws.Abort();
            ws.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token;

    /// <summary>The MessagePack messages of one frame, each behind its size, as arrays of their parts.</summary>
    internal static List<object?[]> Unframe(byte[] frame)
    {
        var all = new List<object?[]>();
        var at = 0;
        while (at < frame.Length)
        {
            int length = 0, shift = 0;
            byte b;
            do
            {
                b = frame[at++];
                length |= (b & 0x7f) << shift;
                shift += 7;
            }
            while ((b & 0x80) != 0);
            all.Add(MessagePackSerializer.Deserialize<object?[]>(frame.AsMemory(at, length)));
            at += length;
        }
        return all;
    }

    /// <summary>A MessagePack message behind its size, as a client frames it.</summary>
    internal static byte[] Framed(params object?[] parts)
    {
        var body = MessagePackSerializer.Serialize(parts);
        var prefix = new List<byte>();
        var rest = (uint)body.Length;
        do
        {
            var b = (byte)(rest & 0x7f);
            rest >>= 7;
            prefix.Add(rest > 0 ? (byte)(b | 0x80) : b);
        }
        while (rest > 0);
        return [.. prefix, .. body];
    }

    internal static byte[] Invocation(string? id, string target, params object?[] args) =>
        Framed(1, new Dictionary<string, string>(), id, target, args);

    const int Completion = 3, Ping = 6, Close = 7;

    [Theory]
    [InlineData("xml", 1, "The protocol 'xml' is not supported.")]
    [InlineData("messagepack", 2, "The server does not support version 2 of the 'messagepack' protocol.")]
    [InlineData("json", 0, "The server does not support version 0 of the 'json' protocol.")]
    public async Task A_handshake_for_an_encoding_the_endpoint_does_not_speak_is_answered_with_the_reason_and_closed(string protocol, int version, string reason)
    {
        await using var service = await Start();
        await using var raw = await Raw.Open(service, (await service.SignUp()).token);
        Assert.Equal($"{{\"error\":\"{reason}\"}}", await raw.Handshake(protocol, version));
        Assert.Null(await raw.Frame());
        Assert.Equal(0, Registry(service).connectionCount);
    }

    [Fact]
    public async Task A_handshake_with_requests_behind_it_in_the_same_frame_is_answered_and_the_requests_run()
    {
        await using var service = await Start();
        await using var raw = await Raw.Open(service, (await service.SignUp()).token);
        await raw.Send([.. Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"), .. Invocation(null, "Hello", "1")]);
        Assert.Equal("{}", await raw.Answer());
        var welcome = await raw.Next(1);
        Assert.Equal(ToClient.Welcome, welcome![3]);
        Assert.Equal(1, Registry(service).connectionCount);
    }

    /// <summary>Both encodings, through the stock client: answers to requests that wait for their completion.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_with_an_invocation_id_is_answered_with_its_completion_or_the_error(bool messagePack)
    {
        await using var service = await Start();
        var token = (await service.SignUp()).token;
        await using var hub = service.RoomConnection(token, messagePack);
        var welcome = new TaskCompletionSource<string>();
        hub.On<string>(ToClient.Welcome, id => welcome.TrySetResult(id));
        await hub.StartAsync();

        await hub.InvokeAsync("Hello", "1").WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Matches("^[0-9a-f]{32}$", await welcome.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        var unknown = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("NoSuchRequest").WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("Failed to invoke 'NoSuchRequest' due to an error on the server. HubException: Method does not exist.", unknown.Message);
        var wrongType = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("JoinRoom", 5).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("Failed to invoke 'JoinRoom' due to an error on the server.", wrongType.Message);
        var tooFew = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync("CreateRoom", "r").WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("Failed to invoke 'CreateRoom' due to an error on the server.", tooFew.Message);

        // The connection carries on after the refusals.
        var joined = new TaskCompletionSource<string>();
        hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, _, _, _, _, _, _, _) => joined.TrySetResult(n));
        await hub.InvokeAsync("CreateRoom", "after", (byte)2, true, true).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("after", await joined.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task A_quiet_client_is_kept_by_its_pings_and_hears_the_keep_alive_and_a_silent_one_is_dropped()
    {
        await using var service = await Start();
        var connections = service.services.GetRequiredService<RoomConnections>();
        await using var raw = await Raw.Open(service, (await service.SignUp()).token);
        Assert.Equal("{}", await raw.Handshake("messagepack"));
        await raw.Send(Invocation(null, "Hello", "1"));
        Assert.NotNull(await raw.Next(1));

        // 20 s on, the client's ping (then a request whose completion shows the ping was read first).
        service.clock.tickShift = TimeSpan.FromSeconds(20);
        await raw.Send([.. Framed(Ping), .. Invocation("1", "JoinLobby")]);
        Assert.Equal("1", (await raw.Next(Completion))![2]);

        // 45 s on: 25 s since the client's last message keeps it, and 25 s since the service's last one calls for a ping.
        service.clock.tickShift = TimeSpan.FromSeconds(45);
        connections.Heartbeat();
        Assert.NotNull(await raw.Next(Ping));
        Assert.Equal(1, Registry(service).connectionCount);

        // 80 s on: 60 s of silence from the client drops it, and the registry lets the player go.
        service.clock.tickShift = TimeSpan.FromSeconds(80);
        connections.Heartbeat();
        Assert.Null(await raw.Next(Completion));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Registry(service).connectionCount != 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
        Assert.Equal(0, Registry(service).connectionCount);
        // The drop's line is written as the connection closes, which may be just after its player has gone.
        while (!service.logs.Lines.Any(l => l.Contains("dropped") && l.Contains("sent nothing for 30 s")) && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(10);
        Assert.Contains(service.logs.Lines, l => l.Contains("dropped") && l.Contains("sent nothing for 30 s"));
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_connection_with_the_error_as_soon_as_its_size_is_read()
    {
        await using var service = await Start();
        await using var raw = await Raw.Open(service, (await service.SignUp()).token);
        Assert.Equal("{}", await raw.Handshake("messagepack"));
        await raw.Send(Invocation(null, "Hello", "1"));
        Assert.NotNull(await raw.Next(1));

        // Only the size of a 1 MB message: the endpoint does not wait for the rest.
        await raw.Send([0x80, 0x80, 0x40]);
        var close = await raw.Next(Close);
        Assert.Equal("Connection closed with an error.", close![1]);
        Assert.Equal(false, close[2]);
        Assert.Null(await raw.Frame());
    }

    [Fact]
    public async Task A_connection_past_the_accounts_share_is_closed_with_the_reason_the_client_shows()
    {
        await using var service = await Start("--Rooms:MaxConnectionsPerAccount=1");
        var token = (await service.SignUp()).token;
        await using var first = service.RoomConnection(token);
        await first.StartAsync();
        await using var raw = await Raw.Open(service, token);
        Assert.Equal("{}", await raw.Handshake("messagepack"));
        var close = await raw.Next(Close);
        Assert.Equal("Connection closed with an error. HubException: this account already holds as many room connections as it may; close one first", close![1]);

        // The stock client hears it as the reason its connection closed.
        await using var second = service.RoomConnection(token);
        var closed = new TaskCompletionSource<Exception?>();
        second.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        try
        {
            await second.StartAsync();
        }
        catch (Exception e)
        {
            closed.TrySetResult(e);
        }
        var refused = await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("this account already holds as many room connections as it may", refused?.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_client_that_negotiates_first_connects_with_the_token_it_was_given(bool messagePack)
    {
        await using var service = await Start();
        var token = (await service.SignUp()).token;
        await using var hub = service.RoomConnection(token, messagePack, negotiate: true);
        var welcome = new TaskCompletionSource<string>();
        hub.On<string>(ToClient.Welcome, id => welcome.TrySetResult(id));
        await hub.StartAsync();
        Assert.NotNull(hub.ConnectionId);
        await hub.SendAsync("Hello", "1");
        // The handshake is answered before the player is registered; the welcome comes after.
        var welcomed = await welcome.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(Registry(service).PlayerId(hub.ConnectionId!), welcomed);
    }

    [Fact]
    public async Task A_negotiated_token_is_good_once_and_only_for_the_account_that_asked_for_it()
    {
        await using var service = await Start();
        var owner = await service.SignUp();
        var other = await service.SignUp();
        async Task<string> Negotiate()
        {
            var (status, body) = await service.Send(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", owner.token);
            Assert.Equal(HttpStatusCode.OK, status);
            using var json = System.Text.Json.JsonDocument.Parse(body);
            var transports = json.RootElement.GetProperty("availableTransports");
            Assert.Equal("WebSockets", Assert.Single(transports.EnumerateArray()).GetProperty("transport").GetString());
            return json.RootElement.GetProperty("connectionToken").GetString()!;
        }

        var token = await Negotiate();
        var stranger = await Assert.ThrowsAsync<WebSocketException>(() => Raw.Open(service, other.token, "?id=" + token));
        Assert.Contains("403", stranger.Message);

        token = await Negotiate();
        await using (var used = await Raw.Open(service, owner.token, "?id=" + token))
            Assert.Equal("{}", await used.Handshake("json"));
        var again = await Assert.ThrowsAsync<WebSocketException>(() => Raw.Open(service, owner.token, "?id=" + token));
        Assert.Contains("404", again.Message);

        var (unsigned, _) = await service.Send(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", null);
        Assert.Equal(HttpStatusCode.Unauthorized, unsigned);
    }

    [Fact]
    public async Task The_signalr_transport_still_serves_the_same_requests()
    {
        await using var service = await Start("--Rooms:Transport", "signalr");
        var a = new HubInbox();
        var b = new HubInbox();
        await using var ha = service.RoomConnection((await service.SignUp()).token);
        await using var hb = service.RoomConnection((await service.SignUp()).token);
        foreach (var (hub, inbox) in new[] { (ha, a), (hb, b) })
        {
            hub.On<string>(ToClient.Welcome, x => inbox.Put(ToClient.Welcome, x));
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, _, _, _, _, _, _, _) => inbox.Put(ToClient.Joined, n));
            hub.On<string, int, string, byte[]>(ToClient.Call, (s, v, m, args) => inbox.Put(ToClient.Call, s, v, m, args));
        }
        var idA = await a.Hello(ha);
        await b.Hello(hb);
        await ha.SendAsync("CreateRoom", "r", (byte)2, true, true);
        await a.Next(ToClient.Joined);
        await hb.SendAsync("JoinRoom", "r");
        await b.Next(ToClient.Joined);
        await ha.SendAsync("Call", "r", 3, "n", new byte[] { 1, 7, 0, 0, 0 });
        Assert.Equal(new object?[] { idA, 3, "n", new byte[] { 1, 7, 0, 0, 0 } }, await b.Next(ToClient.Call));
    }

    /// <summary>The real fees, each start held until the test lets it go.</summary>
    sealed class HeldFees(IMatchFees fees) : IMatchFees
    {
        public readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<MatchStart> StartAsync(string room, string master, string other)
        {
            started.TrySetResult();
            await release.Task;
            return await fees.StartAsync(room, master, other);
        }

        public Task SettleAsync(MatchOutcome outcome) => fees.SettleAsync(outcome);
    }

    /// <summary>The invocations' targets, in the order they came, up to and including the <paramref name="count"/>-th of <paramref name="last"/>.</summary>
    static async Task<List<string>> Targets(Raw raw, string last, int count = 1)
    {
        var seen = new List<string>();
        while (count > 0)
        {
            var m = await raw.Next(1);
            Assert.NotNull(m);
            var target = (string)m[3]!;
            seen.Add(target);
            if (target == last) count--;
        }
        return seen;
    }

    /// <summary>
    /// The master's match load waits on its fees; the relayed calls and positions it sends behind the load, in the
    /// same frame or while the fees are being taken, reach the other player only after the load's effects.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Relayed_calls_behind_a_request_that_waits_arrive_after_its_effects(bool sameFrame)
    {
        HeldFees? held = null;
        await using var service = await ServiceApp.Start(b => b.Services.AddSingleton<IMatchFees>(s => held = new HeldFees(s.GetRequiredService<Threemill.Server.Coins.CoinMatches>())),
            "--Accounts:HashIterations", "1");
        await using var ann = await Raw.Open(service, (await service.Player("ann", 100)).token);
        await using var bob = await Raw.Open(service, (await service.Player("bob", 100)).token);
        foreach (var raw in new[] { ann, bob })
        {
            Assert.Equal("{}", await raw.Handshake("messagepack"));
            await raw.Send(Invocation(null, "Hello", "1"));
            await Targets(raw, ToClient.Welcome);
        }
        await ann.Send(Invocation(null, "CreateRoom", "r", 2, true, true));
        await Targets(ann, ToClient.Joined);
        await bob.Send(Invocation(null, "JoinRoom", "r"));
        await Targets(bob, ToClient.Joined);
        await Targets(ann, ToClient.PlayerEntered);

        var load = Invocation(null, "LoadLevel", "r", 3);
        byte[] relayed = [.. Invocation(null, "Call", "r", 1, "first", new byte[] { 1, 7, 0, 0, 0 }),
            .. Invocation(null, "Sync", "r", PositionBatch.One(1, new System.Numerics.Vector2(2, 3))),
            .. Invocation(null, "Call", "r", 1, "last", new byte[] { 1, 8, 0, 0, 0 })];
        if (sameFrame)
        {
            await ann.Send([.. load, .. relayed]);
            await held!.started.Task.WaitAsync(TimeSpan.FromSeconds(5));
        }
        else
        {
            await ann.Send(load);
            await held!.started.Task.WaitAsync(TimeSpan.FromSeconds(5));
            await ann.Send(relayed);
        }
        held.release.SetResult();

        Assert.Equal([ToClient.Match, ToClient.Call, ToClient.Sync, ToClient.Call], await Targets(bob, ToClient.Call, 2));
        Assert.Equal([ToClient.Match, ToClient.Load], await Targets(ann, ToClient.Load));
    }

    /// <summary>
    /// Both players of a room gone at once: the first one's leave tells the second, whose socket is broken, and the
    /// broken send ends the second connection while the first leave still holds the registry. The second leave must
    /// not run inside the first (which would change the room's players under it): both complete, the room is gone.
    /// </summary>
    [Fact]
    public async Task Two_players_gone_at_once_both_leave_and_their_room_closes()
    {
        var logs = new CapturedLogs();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var settings = new RoomsSettings();
        using var connections = new RoomConnections(settings, TimeProvider.System);
        var registry = new RoomRegistry(connections, settings, TimeProvider.System, factory.CreateLogger<RoomRegistry>());
        var endpoint = new RoomEndpoint(registry, connections, settings, TimeProvider.System, factory.CreateLogger<RoomEndpoint>());
        var ann = new ScriptedWire();
        var bob = new ScriptedWire();
        var served = new[] { endpoint.Serve(ann, "ann", "ann-account"), endpoint.Serve(bob, "bob", "bob-account") };
        foreach (var wire in new[] { ann, bob })
        {
            wire.Feed(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"));
            wire.Feed(Invocation(null, "Hello", "1"));
        }
        await Eventually(() => registry.connectionCount == 2 && ann.sent > 1 && bob.sent > 1);
        ann.Feed(Invocation(null, "CreateRoom", "r", 2, true, true));
        await Eventually(() => registry.roomCount == 1);
        bob.Feed(Invocation(null, "JoinRoom", "r"));
        await Eventually(() => registry.Describe("1", "r")?.players.Count == 2);

        // Bob's socket is gone; ann's client closes, from a pool thread as a socket's completion would.
        bob.broken = true;
        await Task.Run(ann.Close);

        await Task.WhenAll(served).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, registry.connectionCount);
        Assert.Equal(0, registry.roomCount);
        Assert.DoesNotContain(logs.Lines, l => l.Contains("did not leave cleanly"));
    }

    static async Task Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 400 && !condition(); i++) await Task.Delay(25);
        Assert.True(condition());
    }

    /// <summary>
    /// A room connection's WebSocket played by the test: what it is fed is received, a waiting receive completes on
    /// the thread that feeds, closes or aborts it (as a socket's completion does), and once broken every send fails.
    /// </summary>
    sealed class ScriptedWire : IRoomWire
    {
        readonly Lock gate = new();
        readonly Queue<byte[]> fed = new();
        TaskCompletionSource<int>? waiting;
        Memory<byte> into;
        bool closed, aborted;
        public volatile bool broken;
        public int sent;

        public void Feed(byte[] bytes)
        {
            TaskCompletionSource<int>? wake;
            lock (gate)
            {
                if (waiting is null)
                {
                    fed.Enqueue(bytes);
                    return;
                }
                bytes.CopyTo(into);
                (wake, waiting) = (waiting, null);
            }
            wake.SetResult(bytes.Length);
        }

        public void Close()
        {
            TaskCompletionSource<int>? wake;
            lock (gate)
            {
                closed = true;
                (wake, waiting) = (waiting, null);
            }
            wake?.SetResult(0);
        }

        public ValueTask<int> Receive(Memory<byte> into)
        {
            lock (gate)
            {
                if (aborted) return ValueTask.FromException<int>(new WebSocketException("aborted"));
                if (fed.TryDequeue(out var bytes))
                {
                    bytes.CopyTo(into);
                    return new ValueTask<int>(bytes.Length);
                }
                if (closed) return new ValueTask<int>(0);
                this.into = into;
                waiting = new TaskCompletionSource<int>();
                return new ValueTask<int>(waiting.Task);
            }
        }

        public ValueTask Send(ReadOnlyMemory<byte> message, bool binary)
        {
            if (broken) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the connection was reset");
            Interlocked.Increment(ref sent);
            return ValueTask.CompletedTask;
        }

        public Task CloseOutput(CancellationToken cancel) => Task.CompletedTask;

        public Task AwaitClose(TimeSpan limit) => Task.CompletedTask;

        public void Abort()
        {
            TaskCompletionSource<int>? wake;
            lock (gate)
            {
                aborted = true;
                (wake, waiting) = (waiting, null);
            }
            wake?.SetException(new WebSocketException("aborted"));
        }
    }
}
