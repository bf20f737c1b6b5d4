using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

/// <summary>Coin keys past their retention time and expired sessions are deleted; nothing younger is.</summary>
public sealed class PruningTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Keys_past_the_retention_time_and_expired_sessions_go_and_the_rest_stays(bool onPostgres)
    {
        await using var service = await ServiceApp.Start(onPostgres, null, "--Data:CoinKeyDays", "30", "--Accounts:SessionDays", "60");
        var ann = await service.Player("ann", 10);
        var body = new { user = ann.uid, amount = 5, reason = "kept", key = "old" };
        async Task<HttpStatusCode> Adjust() => (await service.Send(HttpMethod.Post, "/admin/coins/adjust", null,
            System.Text.Json.JsonSerializer.Serialize(body), ServiceKit.OperatorKey)).status;
        Assert.Equal(HttpStatusCode.OK, await Adjust());
        var pruning = service.services.GetRequiredService<DataPruning>();
        var now = service.clock.GetUtcNow();

        // Younger than 30 days: the key still answers the first result, and the session still signs in.
        Assert.Equal((0, 0), await pruning.PruneAsync(now + TimeSpan.FromDays(29)));
        Assert.Equal(HttpStatusCode.OK, await Adjust());
        Assert.Equal(15, service.Balance(ann.uid));

        var (keys, sessions) = await pruning.PruneAsync(now + TimeSpan.FromDays(61));
        Assert.True(keys >= 2, $"{keys} keys deleted");
        Assert.Equal(1, sessions);
        // Past its retention, the same key is a new operation; the session has gone with its expiry.
        Assert.Equal(HttpStatusCode.OK, await Adjust());
        Assert.Equal(20, service.Balance(ann.uid));
        Assert.Equal((0, 0), await pruning.PruneAsync(now + TimeSpan.FromDays(1)));
        service.AssertBooksBalance();
    }
}
