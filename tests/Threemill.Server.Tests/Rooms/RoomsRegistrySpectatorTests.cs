using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

public sealed partial class RoomsRegistryTests
{
    int[] WatchersHeard(string connection)
    {
        lock (outbox.sent) return To(connection, SpectatorWire.Watchers).Select(s => (int)s.args[0]!).ToArray();
    }

    int LastPhase(string connection)
    {
        lock (outbox.sent) return (int)Last(connection, SpectatorWire.Watched).args[8]!;
    }

    [Fact]
    public async Task Watchers_see_a_match_pause_and_go_on_and_the_players_hear_their_count_at_most_once_a_second()
    {
        settings.AwaySeconds = 30;
        var fees = new Fees();
        var match = new RoomRegistry(outbox, settings, clock, NullLogger<RoomRegistry>.Instance, fees);
        foreach (var (connection, user) in new[] { ("a", "ann"), ("b", "bob"), ("d", "bob"), ("w1", "wen"), ("w2", "wes") })
        {
            match.Connect(connection, user);
            await match.Hello(connection, "1");
        }
        await match.CreateRoom("a", "r", Options());
        await match.JoinRoom("b", "r");
        var bob = (string)Last("b", ToClient.Welcome).args[0]!;
        await match.LoadLevel("a", "r", MatchWire.MatchScreen);

        await match.Watch("w1", "r");
        Assert.Equal(WatchPhase.Playing, LastPhase("w1"));
        Assert.Equal([1], WatchersHeard("a"));
        Assert.Equal([1], WatchersHeard("b"));

        // A second watcher within the second: the players hear of it when the second is over, not at once.
        await match.Watch("w2", "r");
        Assert.Equal([1], WatchersHeard("a"));
        clock.now += 1000;
        var waited = Stopwatch.StartNew();
        while (WatchersHeard("a") is not [1, 2])
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the players never heard of the second watcher");
            await Task.Delay(10);
        }
        Assert.Equal([1, 2], WatchersHeard("b"));

        // A player's connection drops: its turn's time stands still for the watchers too, and goes on once it is back;
        // the new connection hears how many watch.
        await match.Disconnect("b");
        Assert.Equal(WatchPhase.Paused, LastPhase("w1"));
        await match.Rejoin("d", "r", bob);
        Assert.Equal(WatchPhase.Playing, LastPhase("w2"));
        Assert.Equal([2], WatchersHeard("d"));
        Assert.Equal(2, match.Describe("1", "r")!.players.Count);
    }
}
