using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Ads;

/// <summary>
/// What one caller may ask of the ad server: impressions and clicks per caller address and, when signed in, per
/// account; rewarded views (start and end) likewise, more tightly, since each is a stored row. Kept in each node's
/// memory even on a shared database: a count costs nothing there, and a view's row is bounded by the node count
/// times the rate, where a shared counter would cost a write of its own for every request it judges.
/// </summary>
public sealed class AdLimits(ServiceOptions options, TimeProvider clock)
{
    private readonly RateBuckets countsByClient = new(options.Ads.CountBurstPerClient, options.Ads.CountsPerSecondPerClient, clock);
    private readonly RateBuckets countsByAccount = new(options.Ads.CountBurstPerAccount, options.Ads.CountsPerSecondPerAccount, clock);
    private readonly RateBuckets viewsByClient = new(options.Ads.ViewBurstPerClient, options.Ads.ViewsPerSecondPerClient, clock);
    private readonly RateBuckets viewsByAccount = new(options.Ads.ViewBurstPerAccount, options.Ads.ViewsPerSecondPerAccount, clock);

    /// <summary>An impression or a click; refused with 429 past either limit.</summary>
    public void Count(HttpContext context) => Admit(context, countsByClient, countsByAccount, "too many advert counts; slow down");

    /// <summary>A rewarded view begun or ended; refused with 429 past either limit.</summary>
    public void View(HttpContext context) => Admit(context, viewsByClient, viewsByAccount, "too many rewarded views at once; wait a moment");

    private static void Admit(HttpContext context, RateBuckets byClient, RateBuckets byAccount, string refusal)
    {
        if (context.User.UserId() is { } uid && !byAccount.TryTake(uid))
        {
            throw ClientError.TooMany(refusal);
        }
        if (!byClient.TryTake(AccountEndpoints.CallerAddress(context)))
        {
            throw ClientError.TooMany(refusal);
        }
    }
}
