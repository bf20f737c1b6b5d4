using Threemill.Economy;
using Threemill.Tests.Match;
using Threemill.Shell;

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
        Assert.True(bob.device.log.Contains(Threemill.Platform.LogLevel.Info, "moving there"));
        var match = ann.prefs.GetString(Keys.matchid);
        Assert.Equal(match, bob.prefs.GetString(Keys.matchid));
        Assert.Equal((80L, 80L), (await NodeDevices.Coin(Node(1), ann.Uid()), await NodeDevices.Coin(Node(1), bob.Uid())));

        // Side 2, the creator, closes the diagonal 3-5-7.
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
        m.Until(() => ann.screen.index == ScreenTable.home && bob.screen.index == ScreenTable.home, "both home screens");
        m.Until(() => ann.Find<coinvalue>().u?.coin == 120 && bob.Find<coinvalue>().u?.coin == 80, "the balances read back");
        // Either node answers the same: one set of books.
        foreach (var node in new[] { Node(0), Node(1) })
            Assert.Equal((120L, 80L), (await NodeDevices.Coin(node, ann.Uid()), await NodeDevices.Coin(node, bob.Uid())));
        Assert.Equal([("fee", -20L, 80L), ("win", 40L, 120L)], (await ClusterMatch.Lines(ann, match)).OrderBy(l => l.op).ToList());
        Assert.Equal([("fee", -20L, 80L)], await ClusterMatch.Lines(bob, match));
    }
}
