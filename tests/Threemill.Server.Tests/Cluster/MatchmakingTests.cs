using System.Net;
using Threemill.Server.Cluster;
using Threemill.Server.Ratings;

namespace Threemill.Server.Tests;

/// <summary>
/// The cluster's matchmaking list of one game version: which waiting room a random join is handed, that no room is
/// handed twice at once, and that two players arriving together with no room waiting end up in one room.
/// </summary>
public sealed class MatchmakingTests
{
    static readonly SiloAddress NodeA = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11111), 1);
    static readonly SiloAddress NodeB = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11112), 1);
    static readonly long Start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
    static readonly Func<TimeSpan, double> Window = new RatingSettings().Window;

    static long At(double seconds) => Start + TimeSpan.FromSeconds(seconds).Ticks;

    static WaitingList List() => new(WaitingList.MostRooms, TimeSpan.FromSeconds(WaitingList.HoldSeconds), TimeSpan.FromSeconds(WaitingList.MakeSeconds));

    static WaitingRoom Room(string name, string account, double? rating, double madeAt = 0) => new(name, name.Length, At(madeAt), [account], rating);

    static MatchPick? Seek(WaitingList list, string account, double? rating, double at, params SiloAddress[] gone) =>
        list.Pick(new MatchSeeker(NodeB, account, rating), At(at), Window, n => gone.Contains(n));

    [Theory]
    [MemberData(nameof(RoomPreferenceCases.Rooms), MemberType = typeof(RoomPreferenceCases))]
    public void A_random_join_is_handed_the_room_whose_creator_s_rating_is_closest_on_any_node(double older, double newer, double joiner, double waited, string handed)
    {
        var list = List();
        list.Update(NodeA, [Room("older", "u-older", older, madeAt: -1)], [], all: false, At(0));
        list.Update(NodeB, [Room("newer", "u-newer", newer)], [], all: false, At(0));
        Assert.Equal(handed, Seek(list, "u-joiner", joiner, waited)?.Name);
    }

    [Fact]
    public void A_room_is_handed_to_one_join_at_a_time_and_again_only_when_its_joiner_never_came()
    {
        var list = List();
        list.Update(NodeA, [Room("oak", "ann", null)], [], all: false, At(0));
        var pick = Seek(list, "bob", null, 0.1);
        Assert.Equal(("oak", NodeA, 3L), (pick?.Name, pick?.Node, pick?.Key));
        // A second arrival right after does not race the first for it; it is told to make a room (null).
        Assert.Null(Seek(list, "cid", null, 0.2));
        // Bob never took the seat and the room still waits: once the hold is over it goes to the next join.
        Assert.Equal("oak", Seek(list, "dan", null, 0.1 + WaitingList.HoldSeconds + 0.1)?.Name);
        // Its node says it is full: gone for good.
        list.Update(NodeA, [], ["oak"], all: false, At(7));
        Assert.Null(Seek(list, "eve", null, 20));
    }

    [Fact]
    public void A_join_never_gets_its_own_account_s_room_nor_a_room_of_a_node_that_is_gone()
    {
        var list = List();
        list.Update(NodeA, [Room("ann-a", "ann", null, madeAt: -2)], [], all: false, At(0));
        list.Update(NodeB, [Room("ann-b", "ann", null, madeAt: -1)], [], all: false, At(0));
        list.Update(NodeB, [Room("bob-b", "bob", null)], [], all: false, At(0));
        Assert.Equal("bob-b", Seek(list, "ann", null, 1)?.Name);
        Assert.Equal("ann-b", Seek(list, "cid", null, 1, gone: NodeA)?.Name);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void A_whole_list_from_a_node_replaces_what_the_matchmaking_had_of_it()
    {
        var list = List();
        list.Update(NodeA, [Room("oak", "ann", null), Room("elm", "bob", null)], [], all: false, At(0));
        list.Update(NodeB, [Room("ash", "cid", null)], [], all: false, At(0));
        list.Update(NodeA, [Room("elm", "bob", null)], [], all: true, At(1));
        Assert.Equal(2, list.Count);
        Assert.NotEqual("oak", Seek(list, "dan", null, 2)?.Name);
        Assert.NotEqual("oak", Seek(list, "eve", null, 2)?.Name);
    }

    [Fact]
    public void Two_players_arriving_together_with_no_room_waiting_end_up_in_one_room()
    {
        var list = List();
        // Ann finds nothing and makes a room; Bob, a moment later, is told to ask again rather than make one too.
        Assert.Null(Seek(list, "ann", 1500, 0));
        var soon = Seek(list, "bob", 1500, 0.01);
        Assert.True(soon is not null && WaitingList.Soon(soon));
        // Cid arrives meanwhile: Ann's room is Bob's, so Cid makes a room of his own...
        Assert.Null(Seek(list, "cid", 1500, 0.02));
        // ...and Dan follows Cid.
        Assert.True(Seek(list, "dan", 1500, 0.03) is { } d && WaitingList.Soon(d));
        list.Update(NodeA, [Room("ann-room", "ann", 1500, madeAt: 0.04)], [], all: false, At(0.04));
        list.Update(NodeA, [Room("cid-room", "cid", 1500, madeAt: 0.05)], [], all: false, At(0.05));
        // Eve, new, finds both rooms held for their followers.
        Assert.Null(Seek(list, "eve", 1500, 0.06));
        Assert.Equal("cid-room", Seek(list, "dan", 1500, 0.07)?.Name);
        Assert.Equal("ann-room", Seek(list, "bob", 1500, 0.08)?.Name);
    }

    [Fact]
    public void A_follower_whose_maker_never_makes_a_room_is_let_go()
    {
        var list = List();
        Assert.Null(Seek(list, "ann", null, 0));
        Assert.True(Seek(list, "bob", null, 0.1) is { } s && WaitingList.Soon(s));
        Assert.True(Seek(list, "bob", null, 1) is { } again && WaitingList.Soon(again));
        // Ann left without making her room: after the make time Bob hears "no match" and makes his own.
        Assert.Null(Seek(list, "bob", null, WaitingList.MakeSeconds + 0.5));
    }
}
