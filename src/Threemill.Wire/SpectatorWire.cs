namespace Threemill.Wire;

/// <summary>
/// Watching a match: a connection asks to watch a room by its name (<see cref="IRoomsHub.Watch"/>) and becomes one of
/// its spectators. A spectator takes no seat and counts toward no player limit; the service refuses every request of
/// a watching connection that could reach the match (remote calls, positions, loads, seats, the master role), so what
/// it sends can change neither the match nor the coins. It hears the match as the service's referee holds it: the
/// position when it starts watching, then the position after each move the referee accepted and each turn that ran
/// out, and how the match ended.
/// </summary>
public static class SpectatorWire
{
    /// <summary>
    /// To the spectator: the room as it stands. Arguments, in order:
    /// (string room, string[] names, string places, int sideToMove, int millisLeft, int moves, int moveLimit,
    /// int[] last, int phase, int winner, string how, int watchers).
    /// <c>names</c> is Red's then Blue's display name (empty while a side has nobody); <c>places</c> has six digits,
    /// the place of pieces 1 to 6 (0: still in the tray), empty until a match is on; <c>last</c> is the newest turn
    /// (side, piece, from, to; piece 0: a turn that ran out) and the turns so far, or empty; <c>phase</c> is one of
    /// <see cref="WatchPhase"/>; <c>winner</c> 0 is a draw and <c>how</c> is a <see cref="MatchEnds"/> name once the
    /// match is over.
    /// </summary>
    public const string Watched = "Watched";

    /// <summary>To the spectator: (short code, string message): the watch was refused; a code of <see cref="WatchCodes"/> or <see cref="RoomCodes"/>.</summary>
    public const string WatchRefused = "WatchRefused";

    /// <summary>To the spectator: (string why): it watches no more (the room closed, or it asked to stop).</summary>
    public const string WatchEnded = "WatchEnded";

    /// <summary>
    /// To the spectator: (string nodeAddress, string room): the room is held by another node of the service. The device
    /// connects to that address with the same sign-in, says hello, and asks to watch the room there.
    /// </summary>
    public const string WatchElsewhere = "WatchElsewhere";

    /// <summary>To the players of a room: (int count): how many watch their room now.</summary>
    public const string Watchers = "Watchers";

    /// <summary>The players hear a change of their watcher count at most this often, however often spectators come and go.</summary>
    public static readonly TimeSpan WatchersNoticeSpacing = TimeSpan.FromSeconds(1);

    /// <summary>What the players' match screen says: "2 watching"; nothing while nobody watches.</summary>
    public static string WatchingText(int count) => count > 0 ? $"{count} watching" : "";
}

/// <summary>Where a watched room stands.</summary>
public static class WatchPhase
{
    /// <summary>No match yet: the room waits for its players or for their fees.</summary>
    public const int Waiting = 0;
    public const int Playing = 1;
    /// <summary>A player's connection dropped; the turn's time stands still until it is back or its wait is over.</summary>
    public const int Paused = 2;
    public const int Over = 3;
}

/// <summary>Why a watch was refused (besides <see cref="RoomCodes.RoomMissing"/>, <see cref="RoomCodes.BadInput"/> and the like).</summary>
public static class WatchCodes
{
    /// <summary>The room already has as many spectators as one room may.</summary>
    public const short RoomWatchersFull = 40;

    /// <summary>The account already watches as many rooms as one account may.</summary>
    public const short AccountWatchesFull = 41;

    /// <summary>A player in a room does not watch one; a spectator takes no seat and sends nothing to a match.</summary>
    public const short Spectating = 42;

    /// <summary>The connection is not watching.</summary>
    public const short NotWatching = 43;
}
