using Threemill.Platform;
using Threemill.Tests.Platform.Rooms;

namespace Threemill.Tests.Cluster;

/// <summary>Two nodes of one service: a watcher that reached the other node watches the room where its node holds it.</summary>
public sealed class ClusterWatchTests : IAsyncLifetime
{
    ClusterKit cluster = null!;

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2);

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    Uri Node(int i) => cluster.Nodes[i].Url;

    [Fact]
    public async Task A_watcher_on_the_other_node_is_sent_to_the_rooms_node_and_sees_who_plays()
    {
        using var ann = await NodeDevices.Player(Node(0), Node(0), "ann", 0, RoomScreens.table);
        using var bob = await NodeDevices.Player(Node(1), Node(0), "bob", 0, RoomScreens.table);
        using var carl = await NodeDevices.Player(Node(1), Node(0), "carl", 0, RoomScreens.table);
        foreach (var h in new[] { ann, bob, carl }) h.Load(0);
        Assert.True(ann.Rooms().ConnectUsingSettings());
        NodeDevices.Until(() => ann.Rooms().IsConnectedAndReady, "ann connected", ann);
        var name = "ash-" + Guid.NewGuid().ToString("N")[..6];
        ann.Rooms().CreateRoom(name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        NodeDevices.Until(() => ann.Rooms().InRoom, "ann's room", ann);

        // Carl's node holds no such room: it sends carl to node 0, where the watch begins, the game none the wiser.
        Assert.True(carl.Rooms().Watch(name));
        NodeDevices.Until(() => carl.Rooms().Watched is { } w && w.Blue == "ann", "carl watching ann's room", ann, carl);
        Assert.Equal(WatchPhase.Waiting, carl.Rooms().Watched!.Phase);
        Assert.True(carl.Device.Log.Contains(LogLevel.Info, "moving there to watch it"));
        NodeDevices.Until(() => ann.Rooms().Watchers == 1, "ann hears one watching", ann, carl);

        // Bob comes by way of node 1 as well; the watcher sees both players, and is still no player.
        Assert.True(bob.Rooms().ConnectUsingSettings());
        NodeDevices.Until(() => bob.Rooms().IsConnectedAndReady, "bob connected", bob);
        bob.Rooms().JoinRoom(name);
        NodeDevices.Until(() => carl.Rooms().Watched is { Red: "bob", Blue: "ann" }, "carl sees both players", ann, bob, carl);
        Assert.Equal(2, ann.Rooms().CurrentRoom!.PlayerCount);
        Assert.False(carl.Rooms().InRoom);

        // A room no node holds is refused, through the directory.
        carl.Rooms().StopWatching();
        Assert.True(carl.Rooms().Watch("no-such-" + name));
        NodeDevices.Until(() => carl.Rooms().WatchRefusal == RoomCodes.RoomMissing, "the missing room refused", carl);
    }
}
