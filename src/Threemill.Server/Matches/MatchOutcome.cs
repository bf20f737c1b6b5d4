namespace Threemill.Server.Matches;

/// <summary>
/// How the referee saw a match end: the winning account (null: drawn), how (<see cref="MatchEnds"/>), the moves as the
/// record keeps them, and how long the match lasted.
/// </summary>
public sealed record MatchOutcome(string MatchId, string? Winner, string How, string Moves, long Milliseconds);
