/*
 * Starts the service and drives its room hub through SignalR clients, checking sign-in, relayed
 * calls, refusals, limits and disconnects from the outside. Each test gets its own service from
 * `Start`; a `Peer` feeds what its connection hears into an inbox, and `Pair` puts two peers in
 * one room. Tests send hub requests by name, then use `Next` to wait for one kind of message or
 * `Drain` to prove that something did not arrive. Requests on different connections can overtake
 * each other, so a test waits for one connection's answer before another relies on it.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>The room hub inside the real service, through plain SignalR connections.</summary>
public sealed class RoomsHubTests
{
    /// <summary>The service with one hash round, so that signing players up is quick.</summary>
    static Task<ServiceApp> Start(params string[] settings) => ServiceApp.Start(["--Accounts:HashIterations", "1", .. settings]);

    /// <summary>
    /// Reads the live registry out of the service's own container, so a test can compare the
    /// server's count with what clients see.
    /// </summary>
    static RoomRegistry Registry(ServiceApp service) => service.services.GetRequiredService<RoomRegistry>();

    static IdleTracker Idle(ServiceApp service) => service.services.GetRequiredService<IdleTracker>();

    /// <summary>One signed-in connection and everything the service sent it, in order.</summary>
    sealed class Peer : IAsyncDisposable
    {
        public readonly HubConnection hub;
        readonly HubInbox heard = new();
        /// <summary>
        /// Empty until `SignedIn` has said hello; the service chooses the value.
        /// </summary>
        public string id = "";

        /// <summary>
        /// The handlers are registered before the connection is started, so no early message is
        /// missed. Their parameter types must match what the hub sends, and their order fixes the
        /// indexes the tests use: in `JoinFailed`, for example, index 1 is the code.
        /// </summary>
        Peer(HubConnection hub)
        {
            this.hub = hub;
            hub.On<string>(ToClient.Welcome, x => Put(ToClient.Welcome, x));
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => Put(ToClient.Joined, n, m, v, o, p, master, c, names));
            hub.On<byte, short, string>(ToClient.JoinFailed, (o, c, m) => Put(ToClient.JoinFailed, o, c, m));
            hub.On<string, string>(ToClient.PlayerEntered, (x, name) => Put(ToClient.PlayerEntered, x, name));
            hub.On<string, string>(ToClient.PlayerLeft, (x, m) => Put(ToClient.PlayerLeft, x, m));
            hub.On<string, int, string, byte[]>(ToClient.Call, (s, v, m, a) => Put(ToClient.Call, s, v, m, a));
            hub.On<short, string>(ToClient.Refused, (c, m) => Put(ToClient.Refused, c, m));
        }

        void Put(string method, params object?[] args) => heard.Put(method, args);

        /// <summary>
        /// Signs up a new account each time, so two peers never share a per-account limit. The
        /// inbox's `Hello` brings the connection up and yields the player id.
        /// </summary>
        public static async Task<Peer> SignedIn(ServiceApp service)
        {
            var p = new Peer(service.RoomConnection((await service.SignUp()).token));
            p.id = await p.heard.Hello(p.hub);
            return p;
        }

        /// <summary>The next message of that kind; others on the way are passed over.</summary>
        public Task<object?[]> Next(string method) => heard.Next(method);

        /// <summary>Everything heard so far, once the service has answered a request sent after it.</summary>
        public async Task<List<(string method, object?[] args)>> Drain()
        {
            await hub.SendAsync("Hello", "1"); // refused in order, after everything before it
            var all = new List<(string, object?[])>();
            // One timeout spans the whole loop, not each read, so a steady stream of other
            // messages cannot prolong the wait.
            using var timeout = HubInbox.Timeout();
            while (true)
            {
                var e = await heard.Read(timeout.Token);
                // The marker is recognised by its text because other refusals use the same
                // message; those are kept in the result. What is drained is gone from the inbox.
                if (e.method == ToClient.Refused && (string)e.args[1]! == "hello was already said") return all;
                all.Add(e);
            }
        }

        public async ValueTask DisposeAsync() => await hub.DisposeAsync();
    }

    /// <summary>
    /// Returns with both players in a full two-place room. The creator's `Joined` is awaited before
    /// the second player asks to join, or the room might not exist yet; awaiting `PlayerEntered`
    /// ensures that the first player has heard of the second.
    /// </summary>
    static async Task<(Peer a, Peer b)> Pair(ServiceApp service, string room)
    {
        var a = await Peer.SignedIn(service);
        var b = await Peer.SignedIn(service);
        await a.hub.SendAsync("CreateRoom", room, (byte)2, true, true);
        await a.Next(ToClient.Joined);
        await b.hub.SendAsync("JoinRoom", room);
        await b.Next(ToClient.Joined);
        await a.Next(ToClient.PlayerEntered);
        return (a, b);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-session-token")]
    public async Task A_connection_without_a_valid_sign_in_token_is_turned_away(string? token)
    {
        await using var service = await Start();
        await using var hub = service.RoomConnection(token);
        // Accepts any exception type, since only the failure to connect matters here.
        await Assert.ThrowsAnyAsync<Exception>(() => hub.StartAsync());
        Assert.Equal(0, Registry(service).connectionCount);
    }

    [Fact]
    public async Task A_fresh_service_lets_in_every_one_of_many_players_who_connect_at_once()
    {
        // Many players, though here all from one address: its caps are not what this measures.
        await using var service = await Start("--Rooms:MaxConnectionsPerAccount", "64", "--Rooms:MaxUpgradesPerAddress", "64");
        // One account serves all 64 connections, which is why the per-account cap has to be raised
        // as well.
        var token = (await service.SignUp()).token;
        // The list is built once; a lazy query would create new connections on each pass, and the
        // cleanup would dispose of different ones from those started.
        var hubs = Enumerable.Range(0, 64).Select(_ => service.RoomConnection(token)).ToList();
        // A bound on the wait, so a service that lets them hang fails the test instead of stalling it.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await Task.WhenAll(hubs.Select(h => h.StartAsync(cancel.Token)));
            // Each is registered just after its handshake is answered.
            while (Registry(service).connectionCount < 64 && !cancel.IsCancellationRequested) await Task.Delay(10);
            // If the time runs out the loop simply ends, and this reports how many did register.
            Assert.Equal(64, Registry(service).connectionCount);
        }
        finally
        {
            foreach (var h in hubs) await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_open_room_connection_counts_as_use_of_the_service()
    {
        await using var service = await Start();
        var a = await Peer.SignedIn(service);
        Assert.Equal(1, Idle(service).Connections);
        Assert.Equal(TimeSpan.Zero, Idle(service).IdleFor);
        await a.DisposeAsync();
        // The service notices the closed connection some time after the client has finished
        // disposing, so the count is polled for up to five seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Idle(service).Connections != 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
        Assert.Equal(0, Idle(service).Connections);
        // Checked without a wait of its own, so the registry's entry must be gone by the time the
        // idle count reaches zero.
        Assert.Equal(0, Registry(service).connectionCount);
    }

    [Fact]
    public async Task Calls_are_stamped_with_the_senders_own_id_and_arrive_in_order()
    {
        await using var service = await Start();
        var (a, b) = await Pair(service, "r");
        await using var _ = a;
        await using var __ = b;
        Assert.NotEqual(a.id, b.id);
        // The loop number travels in the second byte of the block, after the tag, so call 7
        // carries 1, 7, 0, 0, 0; a lost or swapped call shows as a wrong byte on the other side.
        for (var i = 0; i < 100; i++)
            await a.hub.SendAsync("Call", "r", 4, "n", new byte[] { 1, (byte)i, 0, 0, 0 });
        for (var i = 0; i < 100; i++)
        {
            var call = await b.Next(ToClient.Call);
            Assert.Equal(a.id, call[0]);
            Assert.Equal((byte)i, ((byte[])call[3]!)[1]);
        }
        // The sender must not hear its own calls.
        Assert.DoesNotContain(await a.Drain(), e => e.method == ToClient.Call);
    }

    [Fact]
    public async Task Unknown_rooms_and_calls_into_a_room_the_sender_is_not_in_are_refused()
    {
        await using var service = await Start();
        var (a, b) = await Pair(service, "r");
        await using var _ = a;
        await using var __ = b;
        await using var c = await Peer.SignedIn(service);

        await c.hub.SendAsync("JoinRoom", "missing");
        Assert.Equal(RoomCodes.RoomMissing, (await c.Next(ToClient.JoinFailed))[1]);
        await c.hub.SendAsync("Call", "r", 1, "n", Array.Empty<byte>());
        var refused = await c.Next(ToClient.Refused);
        Assert.Equal(RoomCodes.NotInRoom, refused[0]);
        Assert.Equal("not in room 'r'", refused[1]);
        // The refusal has already come back, so the call has been handled; a relayed copy would
        // turn up in these drains.
        Assert.DoesNotContain(await a.Drain(), e => e.method == ToClient.Call);
        Assert.DoesNotContain(await b.Drain(), e => e.method == ToClient.Call);
    }

    [Fact]
    public async Task An_oversized_message_closes_only_its_own_connection()
    {
        await using var service = await Start();
        var (a, b) = await Pair(service, "r");
        await using var _ = a;
        await using var __ = b;
        // Completed by the client's `Closed` event, so the test can await the drop. The handler is
        // attached before anything oversized is sent.
        var closed = new TaskCompletionSource();
        a.hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };

        // Over the block limit but under the transport's: refused with a reason, connection kept.
        await a.hub.SendAsync("Call", "r", 1, "n", new byte[5000]);
        Assert.Equal(RoomCodes.TooLarge, (await a.Next(ToClient.Refused))[0]);

        // Over the transport's limit: the service drops that connection and nothing else.
        await a.hub.SendAsync("Call", "r", 1, "n", new byte[64 * 1024]);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // The message names who left and then the master, which has passed from the creator to the
        // remaining player.
        Assert.Equal(new object?[] { a.id, b.id }, await b.Next(ToClient.PlayerLeft));
        Assert.DoesNotContain(await b.Drain(), e => e.method == ToClient.Call);
        // The survivor must still get full service: it leaves, creates a room and is told so. The
        // `Joined` for the first room was consumed in `Pair`, so the next one is for the new room.
        await b.hub.SendAsync("LeaveRoom");
        await b.hub.SendAsync("CreateRoom", "still-serving", (byte)0, true, true);
        Assert.Equal("still-serving", (await b.Next(ToClient.Joined))[0]);
    }

    [Fact]
    public async Task A_flood_is_refused_and_the_room_hears_only_what_the_limit_lets_through()
    {
        await using var service = await Start("--Rooms:MessagesPerSecond", "20", "--Rooms:Burst", "30");
        var (a, b) = await Pair(service, "r");
        await using var _ = a;
        await using var __ = b;
        var started = DateTime.UtcNow;
        for (var i = 0; i < 400; i++)
            await a.hub.SendAsync("Call", "r", 1, "n", Array.Empty<byte>());
        Assert.Equal(RoomCodes.RateLimited, (await a.Next(ToClient.Refused))[0]);
        // Measured up to the arrival of the first refusal; the upper bound below grows with it.
        // Had that taken 0.5 seconds, between 25 and 41 of the 400 calls could be delivered.
        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        await Task.Delay(1500); // let the budget refill, so the drain's own request is answered
        var delivered = (await b.Drain()).Count(e => e.method == ToClient.Call);
        // The burst (less the hello and create requests) plus the steady rate for the time the flood took.
        Assert.InRange(delivered, 25, 30 + 20 * seconds + 1);
    }
}
