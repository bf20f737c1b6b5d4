using System.Diagnostics.Metrics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Cluster;
using Threemill.Server.Ratings;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>
/// Two nodes' registries around one matchmaking list: a random join on either node is handed the waiting room whose
/// creator's rating is closest, wherever it is, entering it at once when it is on its own node and sent to the other
/// node when not; a room that filled stops being handed out. And a node whose claims on names go unanswered (another
/// node was just lost) still makes the rooms it names itself.
/// </summary>
public sealed class RoomMatchmakingTests
{

    sealed class Clock : TimeProvider
    {
        public DateTimeOffset now = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// One node's view of the cluster: names claimed (unless <see cref="lost"/>, when claims go unanswered), seats
    /// always offered, the shared matchmaking list.
    /// </summary>
    sealed class Node(SiloAddress silo, WaitingList list, Clock clock) : IRoomDirectory, IRoomMatchmaker, IAccountShares
    {
        public readonly List<string> seats = [];
        public volatile bool lost;
        public readonly TaskCompletionSource<string> claimedLate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int unanswered;

        public Task<(bool claimed, Redirection? elsewhere)> Claim(string version, string name, long key, string? account, JoinOp op)
        {
            if (lost)
            {
                Interlocked.Increment(ref unanswered);
                return Task.FromException<(bool, Redirection?)>(new SiloUnavailableException("the node keeping this name was lost"));
            }
            if (Volatile.Read(ref unanswered) > 0) claimedLate.TrySetResult(name);
            return Task.FromResult<(bool, Redirection?)>((true, null));
        }

        public void Release(string version, string name, long key)
        {
        }

        public Task<Redirection?> Seat(string version, string name, string account, JoinOp op)
        {
            seats.Add(name);
            return Task.FromResult<Redirection?>(new Redirection("http://other-node/", "ticket-" + name));
        }

        public Task<JoinOp?> Redeem(string version, string name, string ticket, string account) => Task.FromResult<JoinOp?>(null);

        public void Changed(string version, RoomSummary room, bool removed)
        {
        }

        public IReadOnlyCollection<RoomSummary> Others(string version) => [];

        public Task Fresh(string version) => Task.CompletedTask;

        public IRoomMatchmaker Matchmaker => this;

        public IAccountShares Shares => this;

        public void Waiting(string version, string name, RoomOffer? offer)
        {
            lock (list)
                list.Update(silo, offer is null ? [] : [new WaitingRoom(offer.Name, offer.Key, offer.Created, offer.Accounts, offer.Rating)],
                    offer is null ? [name] : [], all: false, clock.now.UtcTicks);
        }

        public Task<RoomMatch?> Match(string version, string account, double? rating)
        {
            lock (list)
            {
                var pick = list.Pick(new MatchSeeker(silo, account, rating), clock.now.UtcTicks, new RatingSettings().Window, _ => false);
                return Task.FromResult(pick is null ? null : new RoomMatch(pick.Name, pick.Key, pick.Node.Equals(silo), WaitingList.Soon(pick)));
            }
        }

        public Task<bool> Reserve(string account, int most) => Task.FromResult(true);

        public void Release(string account)
        {
        }

        public void Rooms(string account, int rooms)
        {
        }

        public int RoomsElsewhere(string account) => 0;
    }

    [Fact]
    public async Task A_random_join_is_handed_the_closest_rated_room_on_either_node_and_a_filled_room_is_handed_no_more()
    {
        var clock = new Clock();
        var list = new WaitingList(WaitingList.MostRooms, TimeSpan.FromSeconds(WaitingList.HoldSeconds), TimeSpan.FromSeconds(WaitingList.MakeSeconds));
        var ratings = new FixedRatings(new() { ["u-ann"] = 1900, ["u-cid"] = 1550, ["u-bob"] = 1500, ["u-dan"] = 1880, ["u-eve"] = 1500 });
        var (outA, outB) = (new Outbox(), new Outbox());
        var nodeA = new Node(SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 1), list, clock);
        var nodeB = new Node(SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 2), 1), list, clock);
        var a = new RoomRegistry(outA, new RoomsSettings(), clock, NullLogger<RoomRegistry>.Instance, directory: nodeA, ratings: ratings);
        var b = new RoomRegistry(outB, new RoomsSettings(), clock, NullLogger<RoomRegistry>.Instance, directory: nodeB, ratings: ratings);
        var outcomes = new List<string>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Name == "threemill.random_joins") l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((_, _, tags, _) =>
        {
            foreach (var tag in tags)
                if (tag.Key == "outcome") lock (outcomes) outcomes.Add((string)tag.Value!);
        });
        listener.Start();
        foreach (var (rooms, who) in new[] { (a, "ann"), (b, "cid"), (a, "bob"), (a, "dan"), (b, "eve") })
        {
            await rooms.TryConnectAsync(who, "u-" + who);
            await rooms.Hello(who, "1");
        }
        await a.CreateRoom("ann", "ann-room", new NewRoomOptions(2, true, true));
        clock.now += TimeSpan.FromSeconds(1);
        await b.CreateRoom("cid", "cid-room", new NewRoomOptions(2, true, true));

        // Bob (1500) on node A: Cid's room on node B is within 100 points, Ann's beside him is not.
        await a.JoinRandomRoom("bob");
        Assert.Equal(["cid-room"], nodeA.seats);
        var redirect = outA.sent.Single(s => s.to == "bob" && s.method == ToClient.Redirect).args;
        Assert.Equal(("http://other-node/", "cid-room"), ((string)redirect[0]!, (string)redirect[1]!));

        // Dan (1880) on node A: Ann's room is on his own node and the closest; he enters it there and then.
        await a.JoinRandomRoom("dan");
        Assert.Equal("ann-room", (string)outA.sent.Single(s => s.to == "dan" && s.method == ToClient.Joined).args[0]!);

        // Eve on node B: Cid's room is held for Bob's seat and Ann's is full: no room waits.
        await b.JoinRandomRoom("eve");
        Assert.Equal(RoomCodes.NoMatch, (short)outB.sent.Single(s => s.to == "eve" && s.method == ToClient.JoinFailed).args[1]!);
        // What the operator's metrics count (other tests may count beside these).
        lock (outcomes)
            foreach (var outcome in new[] { "elsewhere", "here", "none" })
                Assert.Contains(outcome, outcomes);
    }

    [Fact]
    public async Task With_claims_unanswered_a_room_of_its_own_is_made_and_joined_and_claimed_once_the_cluster_answers()
    {
        var clock = new Clock();
        var list = new WaitingList(WaitingList.MostRooms, TimeSpan.FromSeconds(WaitingList.HoldSeconds), TimeSpan.FromSeconds(WaitingList.MakeSeconds));
        var outbox = new Outbox();
        var node = new Node(SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 1), 1), list, clock) { lost = true };
        var rooms = new RoomRegistry(outbox, new RoomsSettings(), clock, NullLogger<RoomRegistry>.Instance, directory: node,
            ratings: new FixedRatings(new() { ["u-ann"] = 1500, ["u-bob"] = 1500, ["u-cid"] = 1500 }));
        foreach (var who in new[] { "ann", "bob", "cid" })
        {
            await rooms.TryConnectAsync(who, "u-" + who);
            await rooms.Hello(who, "1");
        }

        // A room that must have its name cannot be made while nobody can say the name is free.
        await rooms.CreateRoom("cid", "cid-room", new NewRoomOptions(2, true, true));
        Assert.Equal(RoomCodes.NodeUnreachable, (short)outbox.sent.Single(s => s.to == "cid" && s.method == ToClient.JoinFailed).args[1]!);

        // A room of her own, named at random: made here all the same, and Bob's random join on this node enters it.
        await rooms.CreateRoom("ann", null, new NewRoomOptions(2, true, true));
        var made = (string)outbox.sent.Single(s => s.to == "ann" && s.method == ToClient.Joined).args[0]!;
        await rooms.JoinRandomRoom("bob");
        Assert.Equal(made, (string)outbox.sent.Single(s => s.to == "bob" && s.method == ToClient.Joined).args[0]!);

        // The claim is made again in the background and lands once the cluster answers.
        node.lost = false;
        Assert.Equal(made, await node.claimedLate.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
