namespace Threemill.Server.Coins;

/// <summary>A refused coin operation: a code from <see cref="CoinCodes"/>, a message shown to the player, an HTTP status.</summary>
public sealed record CoinRefusal(string Code, string Message, int Status = StatusCodes.Status409Conflict)
{
    public static CoinRefusal BadInput(string message) => new(CoinCodes.BadInput, message, StatusCodes.Status400BadRequest);
    public static CoinRefusal NotAllowed(string message) => new(CoinCodes.NotAllowed, message, StatusCodes.Status403Forbidden);
}

/// <summary>Thrown by <see cref="CoinService"/> (and by a change's body through <see cref="CoinTransaction.Refuse"/>).</summary>
public sealed class CoinRefused(CoinRefusal refusal) : Exception(refusal.Message)
{
    public CoinRefusal Refusal { get; } = refusal;
}

/// <summary>
/// The answer to a coin operation, for the caller: what was done and the caller's balance after it.
/// <see cref="Pending"/> marks a win claim recorded but not yet paid (the loser's report has not come yet).
/// </summary>
public sealed record CoinResult(string Operation, long Amount, long Balance, string Reference, bool Pending = false);

/// <summary>One line of a player's ledger: a change of the balance and the balance after it.</summary>
public sealed record LedgerLine(long Id, DateTimeOffset Time, string Operation, long Amount, long Balance, string Reference);

public sealed record LedgerPage(IReadOnlyList<LedgerLine> Lines, long? Next);
