/*
 * Checks who may read /metrics and what the text holds. One test carries out a coin operation,
 * then asks with a player's token, with no credentials and with the operator's key. The other
 * sends no key and varies the address setting instead.
 */
using System.Net;

namespace Threemill.Server.Tests;

/// <summary>/metrics: Prometheus' text, for the operator or the monitoring server's address only.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task The_operator_scrapes_requests_coin_operations_and_database_figures_and_nobody_else_can()
    {
        await using var service = await ServiceApp.Start(onPostgres: true, null);
        var ann = await service.Player("ann", 40);
        // Comes before the scrape so that the welcome counter has something to show.
        Assert.Equal(HttpStatusCode.OK, (await service.Coin(ann, "welcome", "w1")).status);

        Assert.Equal(HttpStatusCode.Forbidden, (await service.Send(HttpMethod.Get, "/metrics", ann.token)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Send(HttpMethod.Get, "/metrics", null)).status);
        var (status, text) = await service.Send(HttpMethod.Get, "/metrics", null, adminKey: ServiceKit.OperatorKey);

        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var name in new[]
        {
            "http_server_request_duration_seconds_count", "threemill_coin_operations_total{", "threemill_db_changes_total",
            "threemill_db_change_duration_seconds_bucket", "threemill_db_lock_wait_duration_seconds_count", "threemill_rooms_open",
        })
        {
            Assert.Contains(name, text);
        }
        // Allows other labels on either side of the operation, and wants a value starting with 1
        // to 9, so a counter still at 0 fails.
        Assert.Matches("threemill_coin_operations_total\\{[^}]*operation=\"welcome\"[^}]*\\} [1-9]", text);
    }

    [Fact]
    public async Task A_caller_from_the_monitoring_address_scrapes_without_a_key()
    {
        await using var open = await ServiceApp.Start("--Metrics:Address", "127.0.0.0/8");
        var (status, text) = await open.Send(HttpMethod.Get, "/metrics", null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("# TYPE", text);

        await using var elsewhere = await ServiceApp.Start("--Metrics:Address", "10.1.2.3");
        Assert.Equal(HttpStatusCode.Forbidden, (await elsewhere.Send(HttpMethod.Get, "/metrics", null)).status);
    }
}
