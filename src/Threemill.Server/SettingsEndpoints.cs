/*
 * Registers the settings services and maps two GET routes over them. AddSettings has to run before
 * the container is built, because the /config handler takes the same ServiceOptions instance from
 * it.
 */
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Tree;

namespace Threemill.Server;

public static class SettingsEndpoints
{
    public static IServiceCollection AddSettings(this IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton(options);
        // Built on first resolve, not here, so the folder lock is taken then and released when the
        // container disposes the singleton.
        services.AddSingleton<DataFolder>();
        services.AddSingleton<IdleTracker>();
        if (options.Local)
        {
            services.AddHostedService<IdleShutdown>();
        }
        return services;
    }

    /// <summary>/health for the game's probe, /config for the deployment settings a game needs (no secrets).</summary>
    public static IEndpointRouteBuilder MapSettings(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + ServicePaths.Health, () => Results.Ok(new { status = "ok" }));
        // A negative MoveLimit goes out as 0, so -5 also means no limit.
        app.MapGet("/" + ServicePaths.Config, (ServiceOptions options, AdminRecord admin, Referrals.DeepLinks links, Coins.CoinSettings coins) => Results.Json(new DeploymentSettings(
            admin.UserId, links.Prefix, links.BaseLink, options.AndroidPackageId, options.IosBundleId,
            options.BannerAdUnit, options.InterstitialAdUnit, options.RewardedAdUnit, options.GameVersion,
            Math.Max(0, options.MoveLimit), coins.Fee)));
        return app;
    }
}

/// <summary>
/// Neighbouring strings are passed by position, so a swapped pair still compiles; property names
/// shape the JSON that games read.
/// </summary>
public sealed record DeploymentSettings(
    string AdminUserId,
    string DeepLinkPrefix,
    string BaseLink,
    string AndroidPackageId,
    string IosBundleId,
    string BannerAdUnit,
    string InterstitialAdUnit,
    string RewardedAdUnit,
    string GameVersion,
    int MoveLimit,
    long Fee);
