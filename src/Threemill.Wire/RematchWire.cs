namespace Threemill.Wire;

/// <summary>
/// The rematch after a won paid match: remote calls on the rematch object, which the match screen and the winner's
/// screen both carry with the same id. A device only asks; the service judges every press (the two players, both
/// still in the room, both balances, the window) and answers the presser alone, or both.
/// </summary>
public static class RematchWire
{
    /// <summary>The rematch object's network id, on the match screen and on the winner's screen.</summary>
    public const int View = 35;

    /// <summary>(), from a device: this player wants a rematch (the first press, or the accept of the other's).</summary>
    public const string Ask = "ask";

    /// <summary>(int seconds), from the service to both devices as the match ends: a rematch may be asked for that long.</summary>
    public const string Open = "open";

    /// <summary>(int side), to the presser: the press counts; the player of that side has not pressed yet.</summary>
    public const string Waiting = "waiting";

    /// <summary>(int side), to the other player: the player of that side wants a rematch.</summary>
    public const string Asked = "asked";

    /// <summary>(int why), to the presser (or to both, when the fees could not be taken): no rematch, one of the reasons below.</summary>
    public const string Refused = "refused";

    /// <summary>
    /// (int side), to each, after both pressed: the service moved the two into a room of their own with the sides
    /// swapped and took both fees as a new match (its <see cref="ToClient.Match"/> came first); the match screen loads
    /// with this device on <c>side</c> (1 or 2), the side the service's referee counts it as.
    /// </summary>
    public const string Start = "start";

    /// <summary>The reasons of <see cref="Refused"/>.</summary>
    public const int OtherLeft = 1, WindowOver = 2, OwnCoins = 3, OtherCoins = 4, NoMatch = 5, Unavailable = 6;

    /// <summary>The start of the names of the rooms rematches are played in (hidden and closed: nobody else gets in).</summary>
    public const string RoomPrefix = "rematch-";

    /// <summary>What the presser is told while the other player has not pressed: "Waiting for Red…".</summary>
    public static string WaitingFor(int side) => $"Waiting for {MatchEnds.SideName(side)}\u2026";

    /// <summary>What the other player is told, beside Accept: "Red wants a rematch".</summary>
    public static string Wants(int side) => $"{MatchEnds.SideName(side)} wants a rematch";

    /// <summary>
    /// Why there is no rematch, worded for the player who pressed; <paramref name="other"/> is the other player's side,
    /// <paramref name="fee"/> the match's fee as the service publishes it.
    /// </summary>
    public static string Why(int why, int other, long fee) => why switch
    {
        OtherLeft => $"{MatchEnds.SideName(other)} has left: no rematch.",
        WindowOver => "Too late: the rematch offer is over.",
        OwnCoins => $"A rematch needs {fee} coins; you have too few.",
        OtherCoins => $"{MatchEnds.SideName(other)} has too few coins for a rematch.",
        NoMatch => "There is no match to play again.",
        _ => "The rematch could not be started; try again later.",
    };
}
