namespace Threemill.Rules;

/// <summary>The rules of a match a designer would change: the turn time, the lines of the board and when a match is drawn.</summary>
public static class MatchRules
{
    /// <summary>How long a side has for its move before the turn passes.</summary>
    public const float TurnSeconds = 15f;

    /// <summary>The centre place: every line through it is a way to win, and from it a piece may go anywhere.</summary>
    public const int CentrePlace = 5;

    /// <summary>
    /// The board's eight lines of three places, each given by its ends and its middle. They are drawn on the
    /// board, a piece moves along them one place at a time, and three of one side on one of them wins.
    /// The four outer lines come first, in the order their checkers are made.
    /// </summary>
    public static readonly (int from, int middle, int to)[] Lines =
    [
        (1, 2, 3), (7, 8, 9), (1, 4, 7), (3, 6, 9),
        (1, 5, 9), (2, 5, 8), (3, 5, 7), (4, 5, 6),
    ];

    /// <summary>
    /// Whether <paramref name="moves"/> moves (placements included, timed-out turns not) reach a move limit of
    /// <paramref name="limit"/>, after which the match is drawn; 0 is no limit. A line made by the last move wins first.
    /// </summary>
    public static bool LimitReached(int moves, int limit) => limit > 0 && moves >= limit;
}
