using System.Diagnostics;
using System.Numerics;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Rooms;
using static Threemill.Server.Tests.RoomDoorTests;
using static Threemill.Server.Tests.RoomSocketTests;

namespace Threemill.Server.Tests;

/// <summary>
/// Spectators of a paid match through the real room hub: what they hear is the referee's own board, none of their
/// requests reaches the match or the coins, the caps hold, and one that stops reading holds no player back.
/// </summary>
public partial class MatchCoinTests
{
    /// <summary>A signed-in connection that watches rooms.</summary>
    sealed class Watcher : IAsyncDisposable
    {
        public readonly Account account;
        public readonly HubConnection hub;
        readonly HubInbox heard = new();

        static readonly Type[] WatchedTypes =
            [typeof(string), typeof(string[]), typeof(string), typeof(int), typeof(int), typeof(int), typeof(int), typeof(int[]), typeof(int), typeof(int), typeof(string), typeof(int)];

        Watcher(Account account, HubConnection hub)
        {
            this.account = account;
            this.hub = hub;
            hub.On<string>(ToClient.Welcome, x => heard.Put(ToClient.Welcome, x));
            hub.On(SpectatorWire.Watched, WatchedTypes, a =>
            {
                heard.Put(SpectatorWire.Watched, a);
                return Task.CompletedTask;
            });
            hub.On<short, string>(SpectatorWire.WatchRefused, (c, m) => heard.Put(SpectatorWire.WatchRefused, c, m));
            hub.On<string>(SpectatorWire.WatchEnded, why => heard.Put(SpectatorWire.WatchEnded, why));
            hub.On<short, string>(ToClient.Refused, (c, m) => heard.Put(ToClient.Refused, c, m));
            // What a spectator must never hear: a seat, a player's call, a screen load.
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => heard.Put(ToClient.Joined, n));
            hub.On<string, int, string, byte[]>(ToClient.Call, (sender, view, method, args) => heard.Put(ToClient.Call, method));
            hub.On<string, int>(ToClient.Load, (s, i) => heard.Put(ToClient.Load, s, i));
        }

        public static async Task<Watcher> Start(ServiceApp service, string name, Account? account = null)
        {
            account ??= await service.Player(name);
            var w = new Watcher(account, service.RoomConnection(account.token));
            await w.heard.Hello(w.hub);
            return w;
        }

        public Task Watch(string room) => hub.SendAsync("Watch", room);

        public Task<object?[]> Next(string method) => heard.Next(method);

        /// <summary>The next thing heard, whatever it is: (method, arguments).</summary>
        public async Task<(string method, object?[] args)> Any()
        {
            using var timeout = HubInbox.Timeout();
            return await heard.Read(timeout.Token);
        }

        public ValueTask DisposeAsync() => hub.DisposeAsync();
    }

    /// <summary>SpectatorWire.Watched as the test reads it.</summary>
    sealed record Seen(string room, string red, string blue, string places, int side, int millis, int moves, int[] last, int phase, int winner, string how, int watchers)
    {
        public static Seen Of(object?[] a)
        {
            var names = (string[])a[1]!;
            return new((string)a[0]!, names[0], names[1], (string)a[2]!, (int)a[3]!, (int)a[4]!, (int)a[5]!, (int[])a[7]!, (int)a[8]!, (int)a[9]!, (string)a[10]!, (int)a[11]!);
        }
    }

    async Task<Seen> Watched(Watcher w) => Seen.Of(await w.Next(SpectatorWire.Watched));

    /// <summary>The watcher count a player heard last, kept as it arrives.</summary>
    static Func<int> Watchers(Player p)
    {
        var last = -1;
        p.hub.On<int>(SpectatorWire.Watchers, n => Volatile.Write(ref last, n));
        return () => Volatile.Read(ref last);
    }

    static async Task Eventually(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "not reached: " + what);
            await Task.Delay(10);
        }
    }

    RoomsSettings RoomSettings => service.services.GetRequiredService<RoomsSettings>();

    RoomRegistry Registry => service.services.GetRequiredService<RoomRegistry>();

    [Fact]
    public async Task A_spectator_hears_the_referees_board_from_the_middle_and_none_of_its_requests_reach_the_match_or_the_coins()
    {
        var (a, b, match) = await Started();
        await using var playerA = a;
        await using var playerB = b;
        var (heardA, heardB) = (Watchers(a), Watchers(b));
        var moves = SideTwoWins.Split(' ');
        // Two moves are made before anyone watches.
        await Play(a, b, string.Join(' ', moves[..2]));

        await using var carl = await Watcher.Start(service, "carl");
        await carl.Watch(a.room);
        var first = await Watched(carl);
        Assert.Equal((a.room, "bob", "ann", "100300", 2, 2, WatchPhase.Playing, 1), (first.room, first.red, first.blue, first.places, first.side, first.moves, first.phase, first.watchers));
        Assert.Equal([1, 1, 0, 1, 2], first.last);
        Assert.InRange(first.millis, 1, 15_000);
        await Eventually(() => heardA() == 1 && heardB() == 1, "both players hear one watching");

        // Every request that could reach the match or take a seat is refused to the spectator, each with its code.
        Assert.True(RemoteArgs.TryEncode([new Vector2(1, 1), 5, ""], out var pickUp, out _));
        Assert.True(RemoteArgs.TryEncode([5, 5], out var setDown, out _));
        Assert.True(RemoteArgs.TryEncode([2], out var resign, out _));
        Assert.True(RemoteArgs.TryEncode([true], out var check, out _));
        var room = a.room;
        (string what, Func<Task> send)[] attempts =
        [
            ("pick-up", () => carl.hub.SendAsync("Call", room, MatchWire.OnlineView, MatchWire.N, pickUp)),
            ("set-down", () => carl.hub.SendAsync("Call", room, MatchWire.OnlineView, MatchWire.Placed, setDown)),
            ("resign", () => carl.hub.SendAsync("Call", room, MatchWire.OffersView, MatchWire.Resign, resign)),
            ("leave", () => carl.hub.SendAsync("Call", room, MatchWire.LeaveView, MatchWire.Check, check)),
            ("position", () => carl.hub.SendAsync("Sync", room, PositionBatch.One(300, new Vector2(1, 1)))),
            ("screen load", () => carl.hub.SendAsync("LoadLevel", room, MatchScreen)),
            ("master role", () => carl.hub.SendAsync("SetMasterClient", room, "anyone")),
            ("join the room", () => carl.hub.SendAsync("JoinRoom", room)),
            ("join or create it", () => carl.hub.SendAsync("JoinOrCreateRoom", room, (byte)2, false, true)),
            ("a room of its own", () => carl.hub.SendAsync("CreateRoom", "carl's", (byte)2, true, true)),
            ("a random room", () => carl.hub.SendAsync("JoinRandomRoom")),
            ("a player's seat", () => carl.hub.SendAsync("Rejoin", room, "anyone")),
            ("the lobby", () => carl.hub.SendAsync("JoinLobby")),
        ];
        foreach (var (what, send) in attempts)
        {
            await send();
            var (method, args) = await carl.Any();
            Assert.True(method == ToClient.Refused && (short)args[0]! == WatchCodes.Spectating, $"{what}: heard {method}");
        }
        var seen = Registry.Describe("1", room)!;
        Assert.Equal(2, seen.players.Count);
        Assert.DoesNotContain(seen.players, id => id == carl.account.uid);

        // The match goes on as if nobody watched: each device hears only the other's moves (Play checks it), and the
        // spectator hears each move once, as the referee took it.
        var turns = 2;
        var end = first;
        foreach (var m in moves[2..])
        {
            await Play(a, b, m);
            end = await Watched(carl);
            Assert.Equal(++turns, end.last[4]);
            Assert.Equal((m[0] - '0', m[2] - '0'), (end.last[1], end.last[3]));
        }
        Assert.Equal((2, MatchEnds.Line), await Ended(a, b));
        // The last move ended the match, and the spectator heard that with it.
        Assert.Equal((WatchPhase.Over, 2, MatchEnds.Line), (end.phase, end.winner, end.how));
        // The referee's own final board: pieces 1, 2, 4, 6 where they were set down, 3 on 8 and 5 on 9.
        Assert.Equal("128396", end.places);
        await Balances(a, 120, b, 80);
        Assert.Equal(0, service.Balance(carl.account.uid));
    }

    [Fact]
    public async Task Spectators_are_capped_per_room_and_per_account_and_never_count_as_players()
    {
        (RoomSettings.MaxSpectatorsPerRoom, RoomSettings.MaxWatchesPerAccount) = (2, 1);
        var (a, b, room) = await Room();
        await using var playerA = a;
        await using var playerB = b;
        var heardA = Watchers(a);

        // Before the match: the room is full of players, yet two spectators get in and see who plays.
        await using var w1 = await Watcher.Start(service, "w1");
        await using var w2 = await Watcher.Start(service, "w2");
        await using var w3 = await Watcher.Start(service, "w3");
        await w1.Watch(room);
        await w2.Watch(room);
        var waiting = await Watched(w1);
        Assert.Equal(("bob", "ann", "", WatchPhase.Waiting), (waiting.red, waiting.blue, waiting.places, waiting.phase));
        await Watched(w2);
        await w3.Watch(room);
        Assert.Equal(WatchCodes.RoomWatchersFull, (short)(await w3.Next(SpectatorWire.WatchRefused))[0]!);
        Assert.Equal(2, Registry.Describe("1", room)!.players.Count);
        await Eventually(() => heardA() == 2, "the players hear two watching");

        // One account watches one room at a time, from any of its connections.
        await using var c = await Player.Start(service, "cat", 0);
        await c.hub.SendAsync("CreateRoom", "other-" + room, (byte)2, true, true);
        await c.Next(ToClient.Joined);
        await using var w1Again = await Watcher.Start(service, "", w1.account);
        await w1Again.Watch("other-" + room);
        Assert.Equal(WatchCodes.AccountWatchesFull, (short)(await w1Again.Next(SpectatorWire.WatchRefused))[0]!);

        // A room that is not there, a bad name, and a player who asks to watch from inside a room.
        await w3.Watch("no-such-room");
        Assert.Equal(RoomCodes.RoomMissing, (short)(await w3.Next(SpectatorWire.WatchRefused))[0]!);
        await w3.Watch(new string('x', 500));
        Assert.Equal(RoomCodes.BadInput, (short)(await w3.Next(SpectatorWire.WatchRefused))[0]!);
        var refusedPlayer = new TaskCompletionSource<short>();
        c.hub.On<short, string>(SpectatorWire.WatchRefused, (code, _) => refusedPlayer.TrySetResult(code));
        await c.hub.SendAsync("Watch", room);
        Assert.Equal(RoomCodes.AlreadyInRoom, await refusedPlayer.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        // A place freed by one who stops is free for the next; the one who stopped hears so.
        await w1.hub.SendAsync("StopWatching");
        Assert.Equal("stopped", (string)(await w1.Next(SpectatorWire.WatchEnded))[0]!);
        await w3.Watch(room);
        Assert.Equal(2, (await Watched(w3)).watchers);
        // The account's watch is free again too.
        await w1Again.Watch("other-" + room);
        Assert.Equal(1, (await Watched(w1Again)).watchers);

        // The match starts with its spectators: they hear the opening position, and the fees are the players' alone.
        var match = await Start(a, b, room);
        var opening = await Watched(w3);
        Assert.Equal(("000000", 2, 0, WatchPhase.Playing), (opening.places, opening.side, opening.moves, opening.phase));
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        Assert.Equal(0, service.Balance(w3.account.uid));

        // Spectators that go leave the players' count at nothing, however fast they come and go.
        for (var i = 0; i < 20; i++)
        {
            await w2.hub.SendAsync("StopWatching");
            await w2.Watch(room);
        }
        await w2.DisposeAsync();
        await w3.DisposeAsync();
        await Eventually(() => heardA() == 0, "the players hear nobody watching");
        await Eventually(() => Registry.spectatorCount == 1, "only the other room's watcher left");
        Assert.NotEmpty(match);
    }

    [Fact]
    public async Task A_spectator_that_stops_reading_is_closed_and_never_holds_the_players_back()
    {
        // Out of the way of the flood, which is the spectator's own; a small queue so it is over soon.
        (RoomSettings.MessagesPerSecond, RoomSettings.Burst, RoomSettings.MaxQueuedBytes) = (100_000, 100_000, 64 * 1024);
        var (a, b, match) = await Started();
        await using var playerA = a;
        await using var playerB = b;
        var heardA = Watchers(a);

        var hand = await Upgraded(service, (await service.Player("slow")).token, receiveBuffer: 4096);
        await using var slow = hand;
        await Handshake(hand);
        await hand.Write(Masked(Binary, Invocation(null, "Hello", "1")));
        await Next(hand, ToClient.Welcome);
        await hand.Write(Masked(Binary, Invocation(null, "Watch", a.room)));
        await Next(hand, SpectatorWire.Watched);
        await Eventually(() => heardA() == 1, "a player hears the spectator");

        // From now on it never reads, and asks for the room again and again: each answer waits for it alone.
        var ask = Masked(Binary, Invocation(null, "Watch", a.room));
        var chunk = Enumerable.Repeat(ask, 64).SelectMany(x => x).ToArray();
        var flooding = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 20_000; i++) await hand.Write(chunk);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ObjectDisposedException)
            {
                // Closed by the service: what this test waits for.
            }
        });

        // The players play their match meanwhile; each move reaches the other device at once.
        var slowest = TimeSpan.Zero;
        foreach (var m in SideTwoWins.Split(' '))
        {
            var clock = Stopwatch.StartNew();
            await Play(a, b, m);
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
        }
        Assert.Equal((2, MatchEnds.Line), await Ended(a, b));
        await Balances(a, 120, b, 80);
        await flooding.WaitAsync(TimeSpan.FromSeconds(60));
        await Eventually(() => Registry.spectatorCount == 0, "the spectator is gone");
        // A closing connection leaves first and writes its line a moment later.
        await Eventually(() => service.logs.Lines.Any(l => l.Contains("dropped") && l.Contains("behind")), "the log's line of the spectator left behind");
        await Eventually(() => heardA() == 0, "the players hear nobody watching");
        // A freeze behind a full socket would be seconds long; a move is a few messages each way.
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"a move took {slowest.TotalMilliseconds:F0} ms to reach the other device");
        Assert.NotEmpty(match);
    }
}
