using System.Text.Json;

namespace Threemill.Server.Coins;

/// <summary>"welcome": the balance becomes 100, once per account ever (coins received before are replaced).</summary>
public sealed class WelcomeOperation(CoinService coins, CoinSettings settings) : ICoinOperation
{
    public string Name => CoinOps.Welcome;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        coins.ApplyAsync(userId, key, Name, tx =>
        {
            if (tx.HasLine(userId, Name))
            {
                tx.Refuse(CoinCodes.WelcomeTaken, "the welcome reward has already been collected for this account");
            }
            tx.SetTo(userId, settings.Welcome, "");
        });
}

/// <summary>"video": +5 for a rewarded view, on a receipt the ad server issued, each receipt once.</summary>
public sealed class VideoOperation(CoinService coins, CoinSettings settings, IViewReceipts receipts) : ICoinOperation
{
    public string Name => CoinOps.Video;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request)
    {
        var receipt = CoinRequest.RequireString(request, CoinWire.ReceiptMember, 1000);
        return coins.ApplyAsync(userId, key, Name, tx =>
        {
            tx.RequireBalance(userId);
            tx.Add(userId, settings.Video, receipts.Consume(tx, userId, receipt));
        });
    }
}

/// <summary>"adjust": the operator's correction of one balance, by any amount, with a reason that becomes the reference.</summary>
public sealed class CoinAdjustments(CoinService coins)
{
    public const int MaxReason = 200;

    public Task<CoinResult> AdjustAsync(string userId, long amount, string reason, string key)
    {
        if (amount == 0 || reason.Trim().Length == 0 || reason.Length > MaxReason)
        {
            throw new CoinRefused(CoinRefusal.BadInput($"an adjustment needs a non-zero amount and a reason of 1 to {MaxReason} characters"));
        }
        return coins.ApplyAsync("operator", key, CoinOps.Adjust, tx => tx.Add(userId, amount, reason));
    }
}
