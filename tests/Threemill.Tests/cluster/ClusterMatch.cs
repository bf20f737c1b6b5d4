using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Match;
using Threemill.Tests.Platform.Rooms;

namespace Threemill.Tests.Cluster;

/// <summary>How the second player finds the first one's room.</summary>
public enum Way { Random, ByName, JoinOrCreate }

/// <summary>
/// Two players on the real screens whose devices reach different addresses, meeting through the home screen's
/// matchmaking, and their match: each frame on every device in turn, with real time between rounds.
/// </summary>
internal sealed class ClusterMatch : IDisposable
{
    public readonly Harness creator;
    public readonly Harness joiner;
    readonly Harness[] others;
    public MatchBoard side2 = null!;
    public MatchBoard side1 = null!;

    public ClusterMatch(Harness creator, Harness joiner, params Harness[] others)
    {
        this.creator = creator;
        this.joiner = joiner;
        this.others = others;
    }

    public Harness[] all => [creator, joiner, .. others];

    /// <summary>The creator makes its room and waits; the joiner finds it, the way the players would.</summary>
    public async Task Meet(Way way, Uri joinerNode)
    {
        creator.Home();
        joiner.Home();
        var name = "oak " + Guid.NewGuid().ToString("N")[..6];
        if (way == Way.Random)
        {
            creator.Tap("play");
            Until(() => creator.Device.Rooms.InRoom, "the creator's room");
            // The joiner's node learns of it through the cluster's lobby, which it reads a few times a second.
            using var watcher = await NodeDevices.Player(joinerNode, joinerNode, "watcher", 0, RoomScreens.table);
            watcher.Load(0);
            watcher.Device.Rooms.ConnectUsingSettings();
            NodeDevices.Until(() => watcher.Device.Rooms.IsConnectedAndReady, "the watcher connected", watcher);
            watcher.Device.Rooms.JoinLobby();
            var room = creator.Device.Rooms.CurrentRoom!.Name;
            NodeDevices.Until(() => watcher.Probe().events.Any(e => e.StartsWith("rooms:", StringComparison.Ordinal) && e.Contains(room)), "the room in the joiner's lobby", watcher);
            joiner.Tap("play");
        }
        else
        {
            creator.Tap("friend button");
            creator.TypeInto("room name", name);
            creator.Tap("create room");
            Until(() => creator.Device.Rooms.InRoom, "the creator's hidden room");
            Assert.False(creator.Device.Rooms.CurrentRoom!.IsVisible);
            joiner.Tap("friend button");
            joiner.TypeInto("room name", name);
            joiner.Tap(way == Way.ByName ? "join room" : "create room");
        }
        Until(() => creator.Screen.Index == ScreenId.Match && joiner.Screen.Index == ScreenId.Match, "both on the match screen");
        Assert.Equal(creator.Device.Rooms.CurrentRoom?.Name, joiner.Device.Rooms.CurrentRoom?.Name);
        side2 = new MatchBoard(creator, Rounds);
        side1 = new MatchBoard(joiner, Rounds);
        Until(() => joiner.Device.Rooms.IsMasterClient && creator.Device.Rooms.MasterClient?.Id == joiner.Device.Rooms.LocalPlayerId, "the master role with side 1");
    }

    public MatchBoard Owner(int id) => id <= 3 ? side1 : side2;

    public void Move(int id, int place)
    {
        var mover = Owner(id);
        var next = 3 - mover.Side;
        mover.Drop(id, place);
        Until(() => side2.Turns.chose == next && side1.Turns.chose == next, $"turn passed after {id}>{place}");
        side2.Run(PieceStreams.SettleSeconds + 0.25f);
    }

    public void Rounds(int n)
    {
        for (var i = 0; i < n; i++)
        {
            foreach (var d in all) d.Frame();
            Thread.Sleep(4);
        }
    }

    public void Until(Func<bool> done, string what) => NodeDevices.Until(done, what, all);

    /// <summary>The match's ledger lines of a player, as the service gives them to its device.</summary>
    public static async Task<List<(string op, long amount, long balance)>> Lines(Harness h, string match) =>
        (await h.Device.Coins.LedgerAsync()).Lines.Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)).ToList();

    public void Dispose()
    {
        side2?.Dispose();
        side1?.Dispose();
    }
}
