namespace Threemill.Server.Rooms;

/// <summary>
/// Starts a match's coins when the room's master loads the match screen (<see cref="MatchWire.MatchScreen"/>) for a
/// room of two signed-in players: the fee from each, or a refusal (code and message for both devices) that keeps the
/// screen from loading.
/// </summary>
public interface IMatchFees
{
    Task<MatchStart> StartAsync(string room, string master, string other);

    /// <summary>
    /// The referee ended the match: the winner gets both fees, or on a draw each player gets the fee back, and the
    /// match's record is kept. Settling a match twice changes nothing.
    /// </summary>
    Task SettleAsync(MatchOutcome outcome);
}

/// <summary>
/// How the referee saw a match end: the winning account (null: drawn), how (<see cref="MatchEnds"/>), the moves as the
/// record keeps them, and how long the match lasted.
/// </summary>
public sealed record MatchOutcome(string MatchId, string? Winner, string How, string Moves, long Milliseconds);

/// <summary>The match id when the fees were taken, otherwise the refusal's code and message.</summary>
public sealed record MatchStart(string? MatchId, string? Code, string? Message);
