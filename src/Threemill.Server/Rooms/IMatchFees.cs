namespace Threemill.Server.Rooms;

/// <summary>
/// Starts a match's coins when the room's master loads the match screen for a room of two signed-in players:
/// the fee from each, or a refusal (code and message for both devices) that keeps the screen from loading.
/// </summary>
public interface IMatchFees
{
    int MatchScreen { get; }

    Task<MatchStart> StartAsync(string room, string master, string other);

    /// <summary>
    /// The room service saw <paramref name="loser"/>'s connection drop and the wait for it end: that record stands as
    /// the loser's report of the match, so the other player's win claim is paid.
    /// </summary>
    Task ForfeitAsync(string matchId, string loser);
}

/// <summary>The match id when the fees were taken, otherwise the refusal's code and message.</summary>
public sealed record MatchStart(string? MatchId, string? Code, string? Message);
