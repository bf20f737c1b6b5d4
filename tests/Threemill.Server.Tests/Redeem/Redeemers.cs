using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Server.Matches;

namespace Threemill.Server.Tests;

/// <summary>
/// Players as the redeem rules see them: signed up from a network of their own (so no two are linked unless a test
/// links them), with a confirmed address, and coins won from other players through the service's own match
/// settlement.
/// </summary>
public static class Redeemers
{
    static int networks = 10;

    /// <summary>A fresh caller network: 127.N.0.1, each in a /24 of its own.</summary>
    public static string NewNetwork() => $"127.{Interlocked.Increment(ref networks) % 200 + 10}.0.1";

    /// <summary>Signs up from <paramref name="address"/> (a network of its own when none is given), with a device install id.</summary>
    public static async Task<Account> SignUpFrom(this ServiceApp service, string name, string? address = null, string? installId = null)
    {
        using var caller = OtherCaller.Client(service, address ?? NewNetwork());
        var email = ServiceApp.NewEmail("player");
        var reply = await caller.PostAsJsonAsync("/accounts/signup", new { email, password = "secret1", installId = installId ?? Guid.NewGuid().ToString("N") });
        Assert.True(reply.StatusCode == HttpStatusCode.OK, await reply.Content.ReadAsStringAsync());
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var account = new Account(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email);
        var record = $"{{\"name1\":{JsonSerializer.Serialize(name)},\"coin\":0,\"email\":\"{email}\",\"coinvalue\":0,\"paytmid\":0}}";
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Put, $"/db/users/{account.uid}.json?ifAbsent=true", account.token, record)).status);
        return account;
    }

    /// <summary>Signs the account in from <paramref name="address"/>, which notes that network for it.</summary>
    public static async Task SignInFrom(this ServiceApp service, Account account, string address)
    {
        using var caller = OtherCaller.Client(service, address);
        var reply = await caller.PostAsJsonAsync("/accounts/signin", new { account.email, password = "secret1" });
        Assert.True(reply.StatusCode == HttpStatusCode.OK, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Confirms the account's address through the mailed link.</summary>
    public static async Task Confirm(this ServiceApp service, Account account)
    {
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Post, "/accounts/verification", account.token)).status);
        using var reply = await service.http.GetAsync(service.LinkFor(account.email));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    /// <summary>An operator's adjustment: coins that are a bonus, never redeemable.</summary>
    public static async Task Give(this ServiceApp service, Account account, int coins)
    {
        if (coins == 0) return;
        var (status, body) = await service.Send(HttpMethod.Post, "/admin/coins/adjust", null,
            JsonSerializer.Serialize(new { user = account.uid, amount = coins, reason = "test balance", key = Guid.NewGuid().ToString("N") }), ServiceKit.OperatorKey);
        Assert.True(status == HttpStatusCode.OK, body);
    }

    /// <summary>
    /// <paramref name="times"/> matches the winner wins against the loser, each opened with both fees taken and
    /// settled by the service as the referee settles a resignation.
    /// </summary>
    public static async Task Win(this ServiceApp service, Account winner, Account loser, int times = 1)
    {
        var matches = service.services.GetRequiredService<CoinMatches>();
        for (var i = 0; i < times; i++)
        {
            var start = await matches.StartAsync("room-test", winner.uid, loser.uid);
            Assert.True(start.MatchId is not null, start.Message);
            await matches.SettleAsync(new MatchOutcome(start.MatchId!, winner.uid, "resigned", "", 1000));
        }
    }

    /// <summary>
    /// A player who may redeem: confirmed, past the account age (the clock pushed ahead), with
    /// <paramref name="bonus"/> coins given and <paramref name="wins"/> matches won against a fresh unlinked opponent.
    /// </summary>
    public static async Task<Account> Redeemer(this ServiceApp service, string name, int bonus, int wins)
    {
        var player = await service.SignUpFrom(name);
        await service.Confirm(player);
        await service.Give(player, bonus);
        if (wins > 0)
        {
            var foe = await service.SignUpFrom(name + "-foe");
            await service.Give(foe, wins * 1000);
            await service.Win(player, foe, wins);
        }
        service.clock.shift += TimeSpan.FromDays(4);
        return player;
    }
}
