/*
 * Checks that devices connected to different nodes end up in one room, using full harnesses whose
 * screens record events and calls. Ready brings a device to the connected state; each test then
 * has Ann create a room on node 0 and Bob join from node 1. Progress depends on NodeDevices.Until,
 * which runs frames only on the devices passed to it, so a device that must send or receive has to
 * be in that list.
 */
using Threemill.Platform;
using Threemill.Tests.Platform.Rooms;

namespace Threemill.Tests.Cluster;

/// <summary>Two nodes of one service, each its own process: devices that reach different nodes still meet in one room.</summary>
public sealed class ClusterRoomTests : IAsyncLifetime
{
    ClusterKit cluster = null!;

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2);

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    Uri Node(int i) => cluster.Nodes[i].Url;

    /// <summary>
    /// Returns a device that is connected but in no room. It is given no coins, so the operator
    /// address, Node(0), goes unused in Player.
    /// </summary>
    async Task<Harness> Ready(int node, string name)
    {
        var h = await NodeDevices.Player(Node(node), Node(0), name, 0, RoomScreens.table);
        h.Load(0);
        Assert.True(h.Rooms().ConnectUsingSettings());
        NodeDevices.Until(() => h.Rooms().IsConnectedAndReady, "connected", h);
        return h;
    }

    [Theory]
    [InlineData(Way.ByName)]
    [InlineData(Way.JoinOrCreate)]
    [InlineData(Way.Random)]
    public async Task A_device_on_the_other_node_is_seated_in_the_room_and_the_two_exchange_calls(Way way)
    {
        using var a = await Ready(0, "ann");
        using var b = await Ready(1, "bob");
        var name = "oak-" + Guid.NewGuid().ToString("N")[..6];
        // Only the random join gets a visible room. The other two ways must reach a hidden one by
        // its name alone.
        var hidden = way != Way.Random;
        a.Rooms().CreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = !hidden });
        NodeDevices.Until(() => a.Rooms().InRoom, "ann's room", a);

        if (way == Way.Random)
        {
            // The other node learns of the room through the cluster's lobby, a few times a second.
            using var watcher = await Ready(1, "watcher");
            // A separate device watches the lobby, so Bob's own first request is still the join
            // under test.
            watcher.Rooms().JoinLobby();
            NodeDevices.Until(() => watcher.Probe().events.Any(e => e.StartsWith("rooms:", StringComparison.Ordinal) && e.Contains(name)), "the room in node 1's lobby", watcher);
            b.Rooms().JoinRandomRoom();
        }
        else if (way == Way.ByName) b.Rooms().JoinRoom(name);
        else b.Rooms().JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = false });

        // Ann's count is what matters: had node 1 made a second room under the same name, Bob
        // would be in a room but Ann would stay at one player, and this would time out.
        NodeDevices.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, "both in the room", a, b);
        Assert.Equal(name, b.Rooms().CurrentRoom!.Name);
        // Compares the sequences, so both devices must hold the same players in the same order.
        Assert.Equal(a.Rooms().CurrentRoom!.players.Select(p => p.Id), b.Rooms().CurrentRoom!.players.Select(p => p.Id));
        Assert.Contains(b.Rooms().LocalPlayerId, a.Rooms().CurrentRoom!.players.Select(p => p.Id));
        // One join as the game sees it: no second connection event, one joined, no failure.
        Assert.Equal(["connected", "joined"], b.Probe().events.Where(e => !e.StartsWith("rooms:", StringComparison.Ordinal)));
        Assert.True(b.Device.Log.Contains(LogLevel.Info, "moving there"));

        b.View().RPC("Ping", 7, "bob");
        NodeDevices.Until(() => a.Probe().calls.Contains("Ping 7 bob"), "bob's call at ann", a, b);
        a.View().RPC("Ping", 8, "ann");
        NodeDevices.Until(() => b.Probe().calls.Contains("Ping 8 ann"), "ann's call at bob", a, b);
    }

    [Fact]
    public async Task The_first_random_join_on_a_quiet_node_takes_the_room_waiting_on_the_other()
    {
        using var a = await Ready(0, "ann");
        a.Rooms().JoinRandomRoom();
        // Ann's search has to fail before she creates the room, since on a fresh cluster there is
        // nothing to find.
        NodeDevices.Until(() => a.Probe().events.Any(x => x.StartsWith("random failed", StringComparison.Ordinal)), "ann's random join finding nothing", a);
        var name = "elm-" + Guid.NewGuid().ToString("N")[..6];
        a.Rooms().CreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = true });
        NodeDevices.Until(() => a.Rooms().InRoom, "ann's room", a);
        // Node 0 hands its rooms to the cluster's lobby a few times a second; nobody on node 1 has looked at it yet.
        await Task.Delay(2000);

        using var b = await Ready(1, "bob");
        b.Rooms().JoinRandomRoom();
        // Waits for either outcome, so a failed join reaches the assertion below promptly, as a
        // null room name against the expected one, instead of running out the 30 seconds.
        NodeDevices.Until(() => b.Rooms().InRoom || b.Probe().events.Any(x => x.StartsWith("random failed", StringComparison.Ordinal)), "bob's random join", a, b);
        Assert.Equal(name, b.Rooms().CurrentRoom?.Name);
    }
}
