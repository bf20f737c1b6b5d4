namespace Threemill.Server.Settings;

/// <summary>
/// How much the advert endpoints take from one caller: impressions and clicks (anonymous, counted in memory) and
/// rewarded views (signed in, each a stored row). Each kind is a token bucket per caller address and another per
/// account: a burst, then a steady rate a second.
/// </summary>
public sealed class AdOptions
{
    public int CountBurstPerClient { get; set; } = 120;
    public double CountsPerSecondPerClient { get; set; } = 10;
    public int CountBurstPerAccount { get; set; } = 30;
    public double CountsPerSecondPerAccount { get; set; } = 2;

    public int ViewBurstPerClient { get; set; } = 60;
    public double ViewsPerSecondPerClient { get; set; } = 2;
    public int ViewBurstPerAccount { get; set; } = 10;
    public double ViewsPerSecondPerAccount { get; set; } = 0.5;

    /// <summary>How often the impressions and clicks counted in memory are stored, in milliseconds.</summary>
    public int FlushMilliseconds { get; set; } = 2000;
}

/// <summary>
/// Proxies whose X-Forwarded-For and X-Forwarded-Proto headers the service believes: their addresses and networks
/// ("10.0.0.0/8"). Empty (the default): nobody's, so a caller cannot forge its address or claim TLS.
/// </summary>
public sealed class ProxyOptions
{
    public List<string> KnownProxies { get; set; } = [];
    public List<string> KnownNetworks { get; set; } = [];
}
