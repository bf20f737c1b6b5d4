namespace Threemill.Server.Rooms;

internal sealed partial class RoomPlayer
{
    /// <summary>The room this connection watches as a spectator (it is then in no room); changed under the registry's gate and that room's lock.</summary>
    public volatile Room? watching;
}

internal sealed partial class Room
{
    /// <summary>The connections watching the room, in the order they came; null while nobody does. Under <see cref="gate"/>.</summary>
    public List<RoomPlayer>? spectators;

    /// <summary>What the spectators were told last of the match (turns so far, side to move, phase), so nothing is told twice.</summary>
    public (int turns, int side, int phase) told = (-1, 0, -1);

    /// <summary>The watcher count the players heard last, when, and whether a later notice is on its way; under <see cref="gate"/>.</summary>
    public int watchersTold;
    public long watchersToldAt;
    public bool watchersDue;

    /// <summary>Red's and Blue's display names as the match began; a side whose player left keeps its name.</summary>
    public string[] sideNames = ["", ""];
}
