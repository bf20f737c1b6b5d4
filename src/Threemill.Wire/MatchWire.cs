namespace Threemill.Wire;

/// <summary>
/// What the service's referee of a paid match reads among the room's remote calls, and what it sends the devices.
/// The networked objects of the match screen have the same ids on every device.
/// </summary>
public static class MatchWire
{
    /// <summary>
    /// The match screen's index. Loading it is how a match starts: the room's master loads it (LoadLevel) in a room of
    /// two signed-in players, and the service takes both fees before any device loads it.
    /// </summary>
    public const int MatchScreen = 3;

    /// <summary>True when the master's load of screen <paramref name="index"/> starts the room's match.</summary>
    public static bool StartsMatch(int index) => index == MatchScreen;

    /// <summary>The replication object: "n", the set-down report, the referee's board and the match's end.</summary>
    public const int OnlineView = 31;
    /// <summary>The leave handler: "check".</summary>
    public const int LeaveView = 33;
    /// <summary>Resigning and draw offers: "resign", "offer", "answer", "limit".</summary>
    public const int OffersView = 34;

    /// <summary>(Vector2 at, int piece, string player): a pick-up (piece 1 to 6) or a release (0).</summary>
    public const string N = "n";

    /// <summary>(int piece, int place): the sender's piece came to rest on that place. Older devices ignore it.</summary>
    public const string Placed = "placed";

    /// <summary>(): the sender asks where the match stands; answered with <see cref="Board"/> to it alone.</summary>
    public const string Where = "where";

    /// <summary>
    /// (string places, int sideToMove, float secondsLeft, int moves), from the service to one device: the match as the
    /// referee holds it, after a refused move or when asked. <c>places</c> has six digits, the place of pieces 1 to 6
    /// (0: still in the tray).
    /// </summary>
    public const string Board = "board";

    /// <summary>(int winner, string how), from the service to both devices: the referee ended the match (winner 0: drawn).</summary>
    public const string Ended = "ended";

    public const string Check = "check", Resign = "resign", Offer = "offer", Answer = "answer";

    /// <summary>
    /// The service's match records: "matches/{id}" for one match, "matches?limit=&amp;before=&amp;beforeId=" for a player's,
    /// newest first (a page's "next" and "nextId" are the next page's "before" and "beforeId").
    /// </summary>
    public const string Matches = "matches";
}

/// <summary>How the referee saw a match end; kept with the match's record.</summary>
public static class MatchEnds
{
    /// <summary>Three in a row, once all six pieces were down.</summary>
    public const string Line = "line";
    public const string Resigned = "resigned";
    /// <summary>Both players agreed to a draw.</summary>
    public const string Agreed = "agreed";
    /// <summary>The move limit was reached: drawn.</summary>
    public const string Limit = "limit";
    /// <summary>The loser left the match (a leave key, leaving the room, or its window closed with no way back).</summary>
    public const string Left = "left";
    /// <summary>The loser's turns ran out several times in a row without a move.</summary>
    public const string Stalled = "stalled";
    /// <summary>The loser's connection dropped and it did not come back within the wait.</summary>
    public const string Dropped = "dropped";
    /// <summary>Both sides held a line when the last piece came down: drawn.</summary>
    public const string BothLines = "both-lines";

    /// <summary>What the winner's screen and the home notice say: "Red resigned", "Three in a row".</summary>
    public static string Text(string how, int loser) => how switch
    {
        Line => "Three in a row",
        Resigned => $"{SideName(loser)} resigned",
        Left or Dropped => $"{SideName(loser)} left the match",
        Stalled => $"{SideName(loser)} did not move",
        Agreed => "Both players agreed to a draw",
        Limit => "The move limit was reached",
        BothLines => "Both sides made a line",
        _ => "",
    };

    public static string SideName(int side) => side == 1 ? "Red" : "Blue";
}

/// <summary>A finished match's replay: the page the service renders, and the game's own link to it.</summary>
public static class ReplayWire
{
    /// <summary>The page: "replay/{matchId}", "?at=N" for the position after the first N moves.</summary>
    public const string Replay = "replay";

    /// <summary>The game's link that opens a match's replay in the review screen: threemill://replay/{matchId}.</summary>
    public static string GameLink(string matchId) => $"{ReferralWire.Scheme}://{Replay}/{Uri.EscapeDataString(matchId)}";

    /// <summary>"replay/{matchId}/record": the match's record for the game's review screen, under the page's rule of who may open it.</summary>
    public const string Record = "record";

    /// <summary>The page's address on the service at <paramref name="service"/>: what a player copies and shares.</summary>
    public static string PageLink(Uri service, string matchId) =>
        service.GetLeftPart(UriPartial.Authority) + service.AbsolutePath.TrimEnd('/') + $"/{Replay}/{Uri.EscapeDataString(matchId)}";

    /// <summary>
    /// The match a received link leads to: threemill://replay/{id}, or a web address whose path ends in /replay/{id}
    /// (the page itself, as a player shares it). Null for anything else, or when what it carries cannot be a match id.
    /// </summary>
    public static string? MatchIdOf(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        string[] segments;
        if (uri.Scheme == ReferralWire.Scheme) segments = [uri.Host, .. uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)];
        else if (uri.Scheme is "http" or "https") segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        else return null;
        if (segments.Length < 2 || !string.Equals(segments[^2], Replay, StringComparison.OrdinalIgnoreCase)) return null;
        if (uri.Scheme == ReferralWire.Scheme && segments.Length != 2) return null;
        var id = Uri.UnescapeDataString(segments[^1]);
        return IsMatchId(id) ? id : null;
    }

    /// <summary>Whether <paramref name="id"/> can be a match id: letters, digits and dashes, at most 64 of them.</summary>
    public static bool IsMatchId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-');
}
