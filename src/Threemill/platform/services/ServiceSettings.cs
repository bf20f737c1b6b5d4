using System.Text.Json;

namespace Threemill.Platform;

/// <summary>
/// The settings of a deployment, as the game service publishes them, so that a game pointed at a service needs no
/// configuration of its own.
/// </summary>
public sealed class ServiceSettings
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public Uri BaseUrl = new("http://127.0.0.1:5280/");
    public string AdminUserId = "";
    public string DeepLinkPrefix = "";
    public string BaseLink = "";
    public string AndroidPackageId = "";
    public string IosBundleId = "";
    public string BannerAdUnit = "";
    public string InterstitialAdUnit = "";
    public string RewardedAdUnit = "";
    public string GameVersion = "";
    /// <summary>Moves in all after which a match ends drawn; 0 = no limit. The service's default until it has answered.</summary>
    public int MoveLimit = DefaultMoveLimit;

    public const int DefaultMoveLimit = 60;

    /// <summary>The coins a match takes from each player (the service's Coins:Fee); the usual amount until it has answered.</summary>
    public long Fee = CoinAmounts.Fee;

    public static async Task<ServiceSettings> FetchAsync(HttpClient http, Uri baseUrl)
    {
        var body = await ServiceCalls.SendAsync(http, HttpMethod.Get, ServiceCalls.Url(baseUrl, ServicePaths.Config), null, null).ConfigureAwait(false);
        var wire = JsonSerializer.Deserialize<Wire>(body, Json) ?? throw new ServiceException("the service sent no settings", 200);
        return new ServiceSettings
        {
            BaseUrl = baseUrl,
            AdminUserId = wire.AdminUserId ?? "",
            DeepLinkPrefix = wire.DeepLinkPrefix ?? "",
            BaseLink = wire.BaseLink ?? "",
            AndroidPackageId = wire.AndroidPackageId ?? "",
            IosBundleId = wire.IosBundleId ?? "",
            BannerAdUnit = wire.BannerAdUnit ?? "",
            InterstitialAdUnit = wire.InterstitialAdUnit ?? "",
            RewardedAdUnit = wire.RewardedAdUnit ?? "",
            GameVersion = wire.GameVersion ?? "",
            MoveLimit = Math.Max(0, wire.MoveLimit ?? DefaultMoveLimit),
            Fee = wire.Fee is long fee and >= 0 ? fee : CoinAmounts.Fee,
        };
    }

    sealed record Wire(string? AdminUserId, string? DeepLinkPrefix, string? BaseLink, string? AndroidPackageId, string? IosBundleId,
        string? BannerAdUnit, string? InterstitialAdUnit, string? RewardedAdUnit, string? GameVersion, int? MoveLimit,
        long? Fee);
}
