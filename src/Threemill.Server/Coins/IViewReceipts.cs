namespace Threemill.Server.Coins;

/// <summary>
/// Checks a rewarded-view receipt for the "video" operation. <see cref="Consume"/> runs inside the coin
/// transaction: it marks the receipt used for this player (through the transaction's connection, so the mark
/// and the coins are kept together or not at all) and returns the reference for the ledger line, or refuses through
/// <see cref="CoinTransaction.Refuse"/> (code <see cref="CoinCodes.ReceiptRefused"/>) when the receipt is unknown,
/// someone else's or used.
/// </summary>
public interface IViewReceipts
{
    string Consume(CoinTransaction tx, string userId, string receipt);
}

/// <summary>Until the ad server issues receipts there is nothing to check them against, so none is accepted.</summary>
public sealed class NoViewReceipts : IViewReceipts
{
    public string Consume(CoinTransaction tx, string userId, string receipt)
    {
        tx.Refuse(CoinCodes.ReceiptRefused, "rewarded videos cannot be paid yet: no ad server issues receipts");
        return "";
    }
}
