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

/// <summary>
/// "video": +5 for a rewarded view, on a receipt the ad server issued, each receipt once; at most
/// <see cref="CoinSettings.VideosPerDay"/> paid views per account in a UTC day, and
/// <see cref="CoinSettings.VideoSpacingSeconds"/> at least between two of them. A view refused by either limit
/// leaves its receipt unused.
/// </summary>
public sealed class VideoOperation(CoinService coins, CoinSettings settings, IViewReceipts receipts) : ICoinOperation
{
    public string Name => CoinOps.Video;

    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request)
    {
        var receipt = CoinRequest.RequireString(request, CoinWire.ReceiptMember, 1000);
        return coins.ApplyAsync(userId, key, Name, tx =>
        {
            tx.RequireBalance(userId);
            // The receipt first: a refusal by a limit rolls its use back with the rest, so it stays good for later.
            var reference = receipts.Consume(tx, userId, receipt);
            var (today, last) = PaidViews(tx, userId);
            var resets = VideoLimits.DayEnd(tx.Now);
            if (today >= settings.VideosPerDay)
            {
                tx.Refuse(CoinCodes.VideoDailyCap, $"today's {settings.VideosPerDay} paid videos are used up; more can be watched for coins from {VideoLimits.Time(resets)}");
            }
            var next = last + TimeSpan.FromSeconds(Math.Max(0, settings.VideoSpacingSeconds));
            // Without a spacing there is nothing to compare: with several writers another view may commit with a
            // time a moment after this one's.
            if (settings.VideoSpacingSeconds > 0 && last is not null && next > tx.Now)
            {
                tx.Refuse(CoinCodes.VideoTooSoon, $"the next video pays from {VideoLimits.Time(next.Value)}");
            }
            tx.Add(userId, settings.Video, reference);
        });
    }

    /// <summary>The account's paid views since the start of today (UTC), and when the last one was paid.</summary>
    private static (long Today, DateTimeOffset? Last) PaidViews(CoinTransaction tx, string userId)
    {
        var query = tx.Statement("SELECT COUNT(*) FILTER (WHERE at >= @day), MAX(at) FROM coin_ledger WHERE uid = @uid AND operation = @op AND amount > 0",
            "@uid", "@op", "@day");
        query.Parameters["@uid"].Value = userId;
        query.Parameters["@op"].Value = CoinOps.Video;
        query.Parameters["@day"].Value = VideoLimits.DayStart(tx.Now).ToUnixTimeMilliseconds();
        using var reader = query.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.IsDBNull(1) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }
}

/// <summary>The day the daily limits count in: a UTC day.</summary>
public static class VideoLimits
{
    public static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    public static DateTimeOffset DayEnd(DateTimeOffset now) => DayStart(now).AddDays(1);

    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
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
