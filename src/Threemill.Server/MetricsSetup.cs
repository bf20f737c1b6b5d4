using System.Net;
using OpenTelemetry.Metrics;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server;

/// <summary>
/// The measurements at /metrics for whoever runs the service: requests (ASP.NET Core's own), the database driver's
/// (Npgsql's own: commands, their time, the pool), and the service's (<see cref="ServiceMetrics"/>: changes, retries,
/// lock waits, coin operations, matches, joins, rooms, errors). Only the operator (its key) or a caller from
/// Metrics:Address may read them; anyone else hears 403.
/// </summary>
public static class MetricsSetup
{
    public const string Path = "/metrics";

    public static IServiceCollection AddMetrics(this IServiceCollection services, ServiceOptions options)
    {
        if (!options.Metrics.Enabled)
        {
            return services;
        }
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServiceMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Npgsql")
            .AddPrometheusExporter());
        return services;
    }

    /// <summary>After authentication, so that the operator's key is known.</summary>
    public static IApplicationBuilder UseMetrics(this IApplicationBuilder app, ServiceOptions options)
    {
        if (!options.Metrics.Enabled)
        {
            return app;
        }
        var networks = Networks(options.Metrics.Address);
        var rooms = app.ApplicationServices.GetRequiredService<Rooms.RoomRegistry>();
        ServiceMetrics.ObserveRooms(() => rooms.roomCount);
        app.Use((context, next) =>
        {
            if (context.Request.Path == Path && !context.User.IsInRole(TokenAuthentication.OperatorRole) && !From(networks, context.Connection.RemoteIpAddress))
            {
                throw ClientError.Forbidden();
            }
            return next(context);
        });
        app.UseOpenTelemetryPrometheusScrapingEndpoint(Path);
        return app;
    }

    private static bool From(IReadOnlyList<IPNetwork> networks, IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return networks.Any(n => n.Contains(address));
    }

    /// <summary>The addresses and networks of the setting; a bad one stops the start with the reason.</summary>
    internal static IReadOnlyList<IPNetwork> Networks(string setting)
    {
        var networks = new List<IPNetwork>();
        foreach (var part in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(part, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(part, out var single))
            {
                networks.Add(new IPNetwork(single, single.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                throw new InvalidOperationException($"Metrics:Address: \"{part}\" is neither an IP address nor a network such as 10.0.0.0/8");
            }
        }
        return networks;
    }
}
