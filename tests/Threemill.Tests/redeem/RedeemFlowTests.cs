using Threemill.Server.Redeem;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Redeem;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Redeem;

/// <summary>Profile and redeem screens against a real service: what a request does to the balance and the record.</summary>
public sealed class RedeemFlowTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    async Task<string> Request(string name)
    {
        using var http = HomeKit.Operator(service);
        return await http.GetStringAsync($"db/users/{service.AdminUserId}/{name}.json");
    }

    async Task<int> RedeemLines(string uid)
    {
        using var http = HomeKit.Operator(service);
        using var page = JsonDocument.Parse(await http.GetStringAsync($"admin/coins/ledger?user={uid}"));
        return page.RootElement.GetProperty("lines").EnumerateArray().Count(l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>From the profile screen to the redeem screen, as the player goes.</summary>
    static paytmres Open(Harness h)
    {
        h.Load(ScreenTable.profile);
        var profile = h.Find<profilema>();
        h.Until(() => profile.u is not null, what: "the profile record");
        h.Tap("redeem button");
        h.Frame();
        Assert.Equal(ScreenTable.redeem, h.screen.index);
        var c = h.Find<paytmres>();
        h.Until(() => c.u is not null, what: "the redeem screen's record");
        return c;
    }

    [Fact]
    public async Task A_request_from_600_coins_ends_at_100_and_the_profile_shows_the_reduced_balance()
    {
        using var h = await HomeKit.Player(service, 600, "ann");
        Open(h);
        h.TypeInto("pay", "007007");
        h.Tap("submit");
        Assert.True(h.Shown("busy"));
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        Assert.False(h.Shown("busy"));
        Assert.Equal("500 coins were taken off.\nYour balance is now 100.", h.Get<UiText>("inform left").text);
        Assert.Equal(100, await HomeKit.Coin(service, h.Uid()));
        var email = JsonDocument.Parse(await Request("ann")).RootElement.GetProperty("email").GetString();
        Assert.Equal($"{{\"email\":\"{email}\",\"paytmid\":\"007007\",\"coins\":600}}", await Request("ann"));

        h.Load(ScreenTable.profile);
        h.Until(() => h.Find<profilema>().u is not null, what: "the profile record");
        h.Frame();
        Assert.Equal(" coins  :100", h.Get<UiText>("co").text);
        Assert.Equal("400 more coins to redeem", h.Get<UiText>("hint").text);

        // The coin sheet lists the request among the ledger lines.
        h.Tap("coin info");
        var sheet = h.Find<coinsheet>();
        h.Until(() => sheet.rows[0]!.activeInHierarchy, what: "the ledger lines");
        Assert.Equal(("Redeem request", "-500", "100"), (sheet.what[0]!.text, sheet.amount[0]!.text, sheet.after[0]!.text));
        service.AssertBooksBalance();

        // Paid out by the operator: a line of its own, named as what it is rather than a second request.
        await service.Services.GetRequiredService<RedeemDesk>().MarkPaidAsync("ann");
        sheet.close();
        h.Tap("coin info");
        h.Until(() => sheet.what[0]!.text == "Redeem paid out", what: "the payout line");
        Assert.Equal(("0", "100"), (sheet.amount[0]!.text, sheet.after[0]!.text));
        Assert.Equal("Redeem request", sheet.what[1]!.text);
    }

    [Fact]
    public async Task Pressing_submit_again_on_one_visit_takes_500_once()
    {
        using var h = await HomeKit.Player(service, 1200, "bo");
        Open(h);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Tap("submit");
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        h.Tap("inform close");
        h.Tap("submit");
        h.Until(() => h.Shown("inform"), what: "the second confirmation");
        h.RunUntil(() => false, 0.5f, realMillisPerFrame: 2);
        Assert.Equal(700, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal(1, await RedeemLines(h.Uid()));
        Assert.Equal("500 coins were taken off.\nYour balance is now 700.", h.Get<UiText>("inform left").text);
        service.AssertBooksBalance();
    }

    [Fact]
    public async Task A_balance_that_fell_under_500_since_the_screen_opened_is_refused_with_a_message_and_nothing_written()
    {
        using var h = await HomeKit.Player(service, 600, "cy");
        Open(h);
        // Spent elsewhere meanwhile (another device, a match).
        await service.AdjustAsync(h.Uid(), -150);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Until(() => h.Shown("refusal"), what: "the refusal");
        Assert.Equal("You need at least 500 coins to redeem; your balance is 450.", h.Get<UiText>("refusal text").text);
        Assert.False(h.Shown("inform"));
        Assert.Equal(450, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal("null", await Request("cy"));
        Assert.Equal(0, await RedeemLines(h.Uid()));
    }

    [Fact]
    public async Task A_name_whose_open_request_belongs_to_another_player_is_refused_on_screen()
    {
        using var first = await HomeKit.Player(service, 600, "dee");
        Open(first);
        first.TypeInto("pay", "dee-wallet");
        first.Tap("submit");
        first.Until(() => first.Shown("inform"), what: "the first request");

        using var other = await HomeKit.Player(service, 900, "dee");
        Open(other);
        other.TypeInto("pay", "other-wallet");
        other.Tap("submit");
        other.Until(() => other.Shown("refusal"), what: "the refusal");
        Assert.Contains("Another player has a request waiting under the same display name", other.Get<UiText>("refusal text").text);
        Assert.Equal(900, await HomeKit.Coin(service, other.Uid()));
        Assert.Contains("\"paytmid\":\"dee-wallet\"", await Request("dee"));
    }

    [Fact]
    public async Task A_session_the_service_no_longer_knows_leads_to_the_account_screen_with_nothing_taken()
    {
        using var h = await HomeKit.Player(service, 600, "eve");
        Open(h);
        // Signed out elsewhere: the service has forgotten the session this device still holds.
        using (var http = service.NewHttpClient())
        {
            using var signout = new HttpRequestMessage(HttpMethod.Post, "accounts/signout");
            signout.Headers.Authorization = new("Bearer", h.device.auth.Token);
            using var reply = await http.SendAsync(signout);
            reply.EnsureSuccessStatusCode();
        }
        var uid = h.Uid();
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Until(() => h.screen.index == ScreenTable.account, what: "the account screen");
        Assert.Equal(600, await HomeKit.Coin(service, uid));
        Assert.Equal("null", await Request("eve"));
    }
}
