using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Matches;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>The rematch as the room registry judges it, with a clock the test moves: each press, the window, the move and the fees.</summary>
public sealed class RematchRegistryTests
{



    sealed class Fees : IMatchFees
    {
        public readonly List<(string room, string master, string other)> started = new();
        public MatchStart? refusal;
        public Task<MatchStart> StartAsync(string room, string master, string other)
        {
            lock (started) started.Add((room, master, other));
            return Task.FromResult(refusal ?? new MatchStart("m-" + room, null, null));
        }
        public Task SettleAsync(MatchOutcome outcome) => Task.CompletedTask;
    }

    sealed class Balances : IPlayerBalances
    {
        public readonly Dictionary<string, long> of = new() { ["ann"] = 100, ["bob"] = 100 };
        public bool CoversFee(string userId) => of.TryGetValue(userId, out var b) && b >= CoinAmounts.Fee;
    }

    readonly Outbox outbox = new();
    readonly ManualClock clock = new();
    readonly Fees fees = new();
    readonly Balances balances = new();
    readonly RoomRegistry rooms;

    public RematchRegistryTests() =>
        rooms = new RoomRegistry(outbox, new RoomsSettings { RematchSeconds = 15 }, clock, NullLogger<RoomRegistry>.Instance, fees, balances: balances);

    // Ann makes room r and is its master (side 2); Bob joins (side 1). The match is paid and on.
    async Task Match()
    {
        foreach (var (connection, user) in new[] { ("a", "ann"), ("b", "bob"), ("e", "eve") })
        {
            rooms.Connect(connection, user);
            await rooms.Hello(connection, "1");
        }
        await rooms.CreateRoom("a", "r", new NewRoomOptions(2));
        await rooms.JoinRoom("b", "r");
        await rooms.LoadLevel("a", "r", MatchWire.MatchScreen);
    }

    // Ann resigns: Bob (side 1) wins, and the window opens.
    Task Resign() => rooms.Call("a", "r", MatchWire.OffersView, MatchWire.Resign, Block(2));

    Task Press(string connection, string room = "r", string method = RematchWire.Ask) => rooms.Call(connection, room, RematchWire.View, method, Block());

    static byte[] Block(params object[] args)
    {
        Assert.True(RemoteArgs.TryEncode(args, out var block, out _));
        return block;
    }

    // What the service said on the rematch object to that connection: the method and its arguments.
    List<string> Said(string connection)
    {
        lock (outbox.sent)
            return outbox.sent.Where(s => s.to == connection && s.method == ToClient.Call && (int)s.args[1]! == RematchWire.View)
                .Select(s => $"{s.args[2]}({string.Join(",", RemoteArgs.TryDecode((byte[])s.args[3]!, out var a) ? a : [])})").ToList();
    }

    string LastSaid(string connection) => Said(connection).Last();

    static string Refused(int why) => $"{RematchWire.Refused}({why})";

    int Ended(string connection)
    {
        lock (outbox.sent) return outbox.sent.Count(s => s.to == connection && s.method == ToClient.Call && (string)s.args[2]! == MatchWire.Ended);
    }

    [Fact]
    public async Task Each_press_is_judged_by_the_service_and_only_the_two_players_inside_the_window_count()
    {
        await Match();
        // A match still on has nothing to play again; the call goes no further.
        await Press("b");
        Assert.Equal(Refused(RematchWire.NoMatch), LastSaid("b"));
        Assert.Empty(Said("a"));
        await Press("b", method: "start");
        Assert.Equal(RoomCodes.BadInput, (short)outbox.sent.Last(s => s.to == "b" && s.method == ToClient.Refused).args[0]!);

        await Resign();
        Assert.Equal("open(15)", LastSaid("a"));
        Assert.Equal("open(15)", LastSaid("b"));

        // Someone outside the room is refused by the room check, as any call there.
        await Press("e");
        Assert.Empty(Said("e"));

        // Bob's press counts once, however often he presses; Ann is asked.
        await Press("b");
        await Press("b");
        Assert.Equal(["waiting(2)", "waiting(2)"], Said("b").Skip(2));
        Assert.Equal(["asked(1)", "asked(1)"], Said("a").Skip(1));

        // Past the window Ann's accept is too late, and nothing starts.
        clock.now += 15_001;
        await Press("a");
        Assert.Equal(Refused(RematchWire.WindowOver), LastSaid("a"));
        Assert.Single(fees.started);
    }

    [Fact]
    public async Task Both_presses_move_the_two_into_a_closed_room_with_the_sides_swapped_and_take_the_fees()
    {
        await Match();
        var (ann, bob) = (rooms.PlayerId("a")!, rooms.PlayerId("b")!);
        await Resign();
        await Press("a");
        await Press("b");

        var (room, master, other) = fees.started.Last();
        Assert.StartsWith(RematchWire.RoomPrefix, room);
        // Bob played side 1: the new room's master, so side 2 now.
        Assert.Equal(("bob", "ann"), (master, other));
        var view = rooms.Describe("1", room)!;
        Assert.Equal((bob, 2, false, false), (view.master, view.capacity, view.visible, view.open));
        Assert.Equal(new[] { bob, ann }, view.players);
        Assert.Null(rooms.Describe("1", "r"));
        foreach (var c in new[] { "a", "b" })
        {
            lock (outbox.sent)
            {
                var mine = outbox.sent.Where(s => s.to == c).Select(s => s.method).ToList();
                // Out of the old room, into the new one, the match named, and then the start.
                var order = new[] { ToClient.Left, ToClient.Joined, ToClient.Match }.Select(m => mine.LastIndexOf(m)).ToList();
                Assert.True(order.SequenceEqual(order.Order()) && order[0] >= 0, $"{c}: {string.Join(", ", mine)}");
                Assert.Equal("m-" + room, outbox.sent.Last(s => s.to == c && s.method == ToClient.Match).args[0]);
            }
        }
        // Each told its side as the referee counts it: Ann side 1, Bob side 2.
        Assert.Equal(("start(1)", "start(2)"), (LastSaid("a"), LastSaid("b")));
        // The referee of the new match judges Bob as side 2: Ann's resignation for side 2 is refused, Bob's is his loss.
        var ended = Ended("a");
        await rooms.Call("a", room, MatchWire.OffersView, MatchWire.Resign, Block(2));
        Assert.Equal(ended, Ended("a"));
        await rooms.Call("b", room, MatchWire.OffersView, MatchWire.Resign, Block(2));
        Assert.Equal(ended + 1, Ended("a"));
        // That match offers a rematch in turn.
        Assert.Equal("open(15)", LastSaid("a"));
    }

    [Fact]
    public async Task A_press_is_refused_with_its_reason_when_a_balance_is_short_the_other_has_left_or_the_fees_are_refused()
    {
        await Match();
        await Resign();
        balances.of["bob"] = 5;
        await Press("b");
        Assert.Equal(Refused(RematchWire.OwnCoins), LastSaid("b"));
        await Press("a");
        Assert.Equal(Refused(RematchWire.OtherCoins), LastSaid("a"));
        Assert.DoesNotContain(Said("a"), x => x.StartsWith(RematchWire.Asked, StringComparison.Ordinal));

        // The balances looked right, but the fees themselves are refused: both hear it, and no match starts.
        balances.of["bob"] = 100;
        fees.refusal = new MatchStart(null, CoinCodes.BalanceLow, "a match needs at least 20 coins from each player");
        await Press("b");
        await Press("a");
        Assert.Equal(Refused(RematchWire.Unavailable), LastSaid("a"));
        Assert.Equal(Refused(RematchWire.Unavailable), LastSaid("b"));
        Assert.DoesNotContain(outbox.sent, s => s.method == ToClient.Call && (string)s.args[2]! == RematchWire.Start);
    }

    [Fact]
    public async Task A_press_after_the_other_player_left_says_so()
    {
        await Match();
        await Resign();
        await Press("a");
        Assert.Equal("waiting(1)", LastSaid("a"));
        // Ann waits: she hears at once that Bob has gone, and so does any later press of hers.
        await rooms.LeaveRoom("b");
        Assert.Equal(Refused(RematchWire.OtherLeft), LastSaid("a"));
        await Press("a");
        Assert.Equal([Refused(RematchWire.OtherLeft), Refused(RematchWire.OtherLeft)], Said("a").TakeLast(2));
        Assert.Single(fees.started);
    }

    [Fact]
    public async Task A_match_won_because_the_loser_left_it_offers_no_rematch()
    {
        await Match();
        await rooms.LeaveRoom("b");
        Assert.Contains(outbox.sent, s => s.to == "a" && s.method == ToClient.Call && (string)s.args[2]! == MatchWire.Ended);
        Assert.Empty(Said("a"));
        await Press("a");
        Assert.Equal(Refused(RematchWire.NoMatch), LastSaid("a"));
    }
}
