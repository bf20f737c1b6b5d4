using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Orleans.Configuration;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Cluster;

/// <summary>
/// A node of a cluster (Cluster:Enabled, with the data on PostgreSQL): an Orleans silo in this process whose membership
/// lives in the same database, the room directory grains, and the lobby's sync. Without Cluster:Enabled nothing of it
/// is set up, and the service is a single node holding every room itself.
/// </summary>
public static class ClusterSetup
{
    public static void AddCluster(this WebApplicationBuilder builder, ServiceOptions options)
    {
        var cluster = options.Cluster;
        if (!cluster.Enabled) return;
        if (!options.Data.UsesPostgres)
            throw new InvalidOperationException("Cluster:Enabled needs the data on PostgreSQL (Data:Provider Postgres): every node must see the same accounts and coins");
        if (!Uri.TryCreate(cluster.NodeAddress, UriKind.Absolute, out var node) || (node.Scheme != Uri.UriSchemeHttp && node.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException("Cluster:NodeAddress must be this node's own http(s) address as devices reach it, e.g. http://10.0.0.5:5280/");
        var ip = SiloIp(cluster, node);
        var port = cluster.SiloPort != 0 ? cluster.SiloPort : FreePort(ip);
        DbProviderFactories.RegisterFactory("Npgsql", NpgsqlFactory.Instance);
        builder.UseOrleans(silo =>
        {
            silo.Configure<Orleans.Configuration.ClusterOptions>(o =>
            {
                o.ClusterId = cluster.Id;
                o.ServiceId = cluster.Id;
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = options.Data.Postgres;
            });
            // Only the given address: the silo port is not for anyone but the other nodes, and there is no gateway.
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = ip;
                o.SiloPort = port;
                o.GatewayPort = 0;
                o.SiloListeningEndpoint = new IPEndPoint(ip, port);
                o.GatewayListeningEndpoint = null;
            });
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                var probe = TimeSpan.FromMilliseconds(Math.Max(100, cluster.ProbeMilliseconds));
                o.ProbeTimeout = probe;
                o.MinProbeTimeout = probe / 2;
                o.MaxProbeTimeout = probe * 2;
                o.NumMissedProbesLimit = Math.Max(1, cluster.MissedProbes);
                o.NumVotesForDeathDeclaration = Math.Max(1, cluster.DeathVotes);
                o.TableRefreshTimeout = TimeSpan.FromSeconds(Math.Max(1, cluster.TableRefreshSeconds));
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(Math.Max(1, cluster.TableRefreshSeconds) * 5);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(Math.Max(10, cluster.TableRefreshSeconds * 10));
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(Math.Max(1, cluster.CallTimeoutSeconds)));
        });
        builder.Services.AddSingleton<ClusterDirectory>();
        builder.Services.AddSingleton<IRoomDirectory>(s => s.GetRequiredService<ClusterDirectory>());
        builder.Services.AddHostedService<LobbySync>();
    }

    /// <summary>The membership tables, made before the silo starts (it reads them to join), once for all nodes.</summary>
    public static void EnsureSchema(IServiceProvider services, ServiceOptions options)
    {
        if (!options.Cluster.Enabled) return;
        PostgresSource.EnsureSchema(services.GetRequiredService<NpgsqlDataSource>(), MembershipSchema.Sql);
    }

    static IPAddress SiloIp(Settings.ClusterOptions cluster, Uri node)
    {
        if (cluster.SiloAddress.Length > 0)
        {
            return IPAddress.TryParse(cluster.SiloAddress, out var given)
                ? given
                : throw new InvalidOperationException("Cluster:SiloAddress must be an IP address of this machine");
        }
        if (IPAddress.TryParse(node.Host, out var literal)) return literal;
        if (node.IsLoopback) return IPAddress.Loopback;
        return Dns.GetHostAddresses(node.Host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new InvalidOperationException($"Cluster:NodeAddress's host {node.Host} has no IPv4 address; set Cluster:SiloAddress");
    }

    static int FreePort(IPAddress ip)
    {
        using var probe = new TcpListener(ip, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
