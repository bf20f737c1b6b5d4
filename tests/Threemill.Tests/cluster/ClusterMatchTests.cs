using Threemill.Economy;
using Threemill.Tests.Match;
using Threemill.Shell;
using Threemill.Turns;

namespace Threemill.Tests.Cluster;

/// <summary>Matches between players whose devices reach different nodes of one service.</summary>
public sealed class ClusterMatchTests : IAsyncLifetime
{
    ClusterKit cluster = null!;

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2);

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    Uri Node(int i) => cluster.Nodes[i].Url;

    [Theory]
    [InlineData(Way.Random)]
    [InlineData(Way.ByName)]
    [InlineData(Way.JoinOrCreate)]
    public async Task Players_on_two_nodes_meet_through_the_home_screen_and_their_match_settles_120_to_80(Way way)
    {
        using var ann = await NodeDevices.Player(Node(0), Node(0), "ann");
        using var bob = await NodeDevices.Player(Node(1), Node(0), "bob");
        using var m = new ClusterMatch(ann, bob);
        await m.Meet(way, Node(1));
        Assert.True(bob.Device.Log.Contains(Threemill.Platform.LogLevel.Info, "moving there"));
        var match = ann.Prefs.GetString(Keys.matchid);
        Assert.Equal(match, bob.Prefs.GetString(Keys.matchid));
        Assert.Equal((80L, 80L), (await NodeDevices.Coin(Node(1), ann.Uid()), await NodeDevices.Coin(Node(1), bob.Uid())));

        // Side 2, the creator, closes the diagonal 3-5-7.
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
        m.Until(() => ann.Screen.Index == ScreenId.Home && bob.Screen.Index == ScreenId.Home, "both home screens");
        m.Until(() => ann.Find<coinvalue>().u?.coin == 120 && bob.Find<coinvalue>().u?.coin == 80, "the balances read back");
        // Either node answers the same: one set of books.
        foreach (var node in new[] { Node(0), Node(1) })
            Assert.Equal((120L, 80L), (await NodeDevices.Coin(node, ann.Uid()), await NodeDevices.Coin(node, bob.Uid())));
        Assert.Equal([("fee", -20L, 80L), ("win", 40L, 120L)], (await ClusterMatch.Lines(ann, match)).OrderBy(l => l.op).ToList());
        Assert.Equal([("fee", -20L, 80L)], await ClusterMatch.Lines(bob, match));
    }
}

/// <summary>A node killed in the middle of a match, beside a match on the node that lives on.</summary>
public sealed class NodeLossTests : IAsyncLifetime
{
    ClusterKit cluster = null!;

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2);

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    Uri Node(int i) => cluster.Nodes[i].Url;

    [Fact]
    public async Task A_killed_node_ends_only_its_own_rooms_and_its_players_come_back_through_the_other_with_their_coins()
    {
        // Match X lives on node 0 (Ann's); Bob reaches node 1 and was sent there for his seat.
        using var ann = await NodeDevices.Player(Node(0), Node(1), "ann");
        using var bob = await NodeDevices.Player(Node(1), Node(1), "bob");
        // Match Y lives on node 1; Eve waits in a visible room on node 0.
        using var cid = await NodeDevices.Player(Node(1), Node(1), "cid");
        using var dan = await NodeDevices.Player(Node(1), Node(1), "dan");
        using var eve = await NodeDevices.Player(Node(0), Node(1), "eve");
        using var x = new ClusterMatch(ann, bob, cid, dan, eve);
        await x.Meet(Way.ByName, Node(1));
        var matchX = ann.Prefs.GetString(Keys.matchid);
        using var y = new ClusterMatch(cid, dan, ann, bob, eve);
        await y.Meet(Way.ByName, Node(1));
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening)) y.Move(id, place);
        Threemill.Tests.Economy.HomeKit.Home(eve);
        eve.Tap("play");
        y.Until(() => eve.Device.Rooms.InRoom && eve.Device.Rooms.CurrentRoom!.IsVisible, "eve's waiting room");
        var waiting = eve.Device.Rooms.CurrentRoom!.Name;
        await Listed(Node(1), waiting, true);

        cluster.Nodes[0].Kill();

        // Both players of the dead node's match hear it: the connection is gone. Bob, whose address is the node
        // that lives, reconnects there with the same session, finds the room gone and the match ends as a loss.
        y.Until(() => ann.Find<absent>().state == absent.SelfAway, "ann told her connection is lost");
        y.Until(() => bob.Screen.Index == ScreenId.Home, "bob's match ended");
        Assert.True(bob.Device.Log.Contains(Threemill.Platform.LogLevel.Warning, "was not taken back"));

        // The match on the node that lives went on throughout, and settles.
        foreach (var (id, place) in MatchBoard.Moves("5>7 3>9 6>5")) y.Move(id, place);
        y.Until(() => cid.Screen.Index == ScreenId.Home && dan.Screen.Index == ScreenId.Home, "match Y over");
        y.Until(() => cid.Find<coinvalue>().u?.coin == 120 && dan.Find<coinvalue>().u?.coin == 80, "match Y's balances read back");

        // The dead node's rooms leave the cluster's lobby once it is declared dead.
        await cluster.Dead(cluster.Nodes[0]);
        await Listed(Node(1), waiting, false);

        // What the service confirmed before the node died stands: Bob's fee for match X, nothing more, nothing lost.
        y.Until(() => bob.Find<coinvalue>().u?.coin == 80, "bob's balance read back through node 1");
        Assert.Equal([("fee", -20L, 80L)], await ClusterMatch.Lines(bob, matchX));
        Assert.Equal(80L, await NodeDevices.Coin(Node(1), ann.Uid()));
    }

    /// <summary>Waits until the node's lobby lists the room (or no longer does), as fresh connections see it.</summary>
    static async Task Listed(Uri node, string room, bool listed)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((await LobbyOf(node)).Contains(room) != listed)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"room {room} {(listed ? "never listed" : "still listed")}");
            await Task.Delay(200);
        }
    }

    /// <summary>The room names a fresh connection to the node sees in its lobby's full list.</summary>
    static async Task<List<string>> LobbyOf(Uri node)
    {
        using var watcher = await NodeDevices.Player(node, node, "watcher", 0, Platform.Rooms.RoomScreens.table);
        watcher.Load(0);
        watcher.Device.Rooms.ConnectUsingSettings();
        NodeDevices.Until(() => watcher.Device.Rooms.IsConnectedAndReady, "the watcher connected", watcher);
        watcher.Device.Rooms.JoinLobby();
        var probe = watcher.Get<Platform.Rooms.Probe>("probe");
        NodeDevices.Until(() => probe.events.Any(e => e.StartsWith("rooms:", StringComparison.Ordinal)), "the lobby's list", watcher);
        return probe.events.First(e => e.StartsWith("rooms:", StringComparison.Ordinal))["rooms:".Length..].Split(',').ToList();
    }
}
