using Threemill.Server.Matches;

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

/// <summary>The match id when the fees were taken, otherwise the refusal's code and message.</summary>
public sealed record MatchStart(string? MatchId, string? Code, string? Message);
