using Threemill.Server.Coins;

namespace Threemill.Server.Ads;

/// <summary>
/// The coin service's check of a rewarded view: the receipt must be one this ad server issued to the same player and
/// not yet used. Using it is part of the coin transaction, so the 5 coins and the used mark are kept together.
/// </summary>
public sealed class AdViewReceipts : IViewReceipts
{
    public string Consume(CoinTransaction tx, string userId, string receipt)
    {
        var reference = AdStore.Consume(tx.Connection, AdServer.Hash(receipt), userId);
        if (reference is null)
        {
            tx.Refuse(CoinCodes.ReceiptRefused, "this video's reward is not valid: it was already paid, or it is not yours");
        }
        return reference!;
    }
}
