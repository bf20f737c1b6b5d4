/*
 * Follows a redeem request from the profile screen through the redeem screen to the service, then
 * checks the balance, the stored request and the ledger. Earner prepares a player whose coins can
 * be redeemed, and Open walks to the redeem screen and waits for its record; the test then types a
 * wallet id, submits and waits for the outcome on screen. Request and RedeemLines read the result
 * from the service as its operator, so the checks do not rest on what the screen claims. Each test
 * has a service of its own, so requests and ledger lines do not carry over.
 */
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

    // Every device here is on this machine, whose network must link nobody; the account age has tests of its own.
    public async Task InitializeAsync() => service = await TestService.StartAsync(
        "--Accounts:SharedNetworks:0=127.0.0.0/24", "--Coins:RedeemAccountDays=0", "--Coins:Fee=100");

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Returns the stored request as raw JSON text, filed under the administrator's id and then the
    /// player's, so tests can compare it exactly. Where no request was filed the text is the word
    /// "null", not a null reference.
    /// </summary>
    async Task<string> Request(string uid)
    {
        using var http = HomeKit.Operator(service);
        return await http.GetStringAsync($"db/users/{service.AdminUserId}/{uid}.json");
    }

    /// <summary>
    /// A player with a confirmed address and <paramref name="coins"/>: 100 given, the rest won from another player
    /// a match of 100 at a time, so that all but the 100 can be redeemed.
    /// </summary>
    async Task<Harness> Earner(int coins, string name)
    {
        var h = await HomeKit.Player(service, 100, name);
        await h.Device.Auth.SendEmailVerificationAsync(h.Device.Auth.CurrentUser!);
        await service.ConfirmEmailAsync(h.Device.Auth.CurrentUser!.Email);
        using var foe = await HomeKit.Player(service, coins, name + "-foe");
        var matches = service.Services.GetRequiredService<Threemill.Server.Coins.CoinMatches>();
        // For 600 coins the loop runs at 100, 200, 300, 400 and 500: five wins of 100 on top of
        // the 100 given. The foe starts with the full amount and so can pay for each match. Pass a
        // multiple of 100, since 650 would run six matches and end at 700.
        for (var won = 100; won < coins; won += 100)
        {
            var start = await matches.StartAsync("room-test", h.Uid(), foe.Uid());
            Assert.True(start.MatchId is not null, start.Message);
            await HomeKit.Settle(service, start.MatchId!, h.Uid());
        }
        return h;
    }

    /// <summary>
    /// Counts only lines whose operation is exactly "redeem", which lets a test tell one deduction
    /// from two even if the balance has moved for other reasons.
    /// </summary>
    async Task<int> RedeemLines(string uid)
    {
        using var http = HomeKit.Operator(service);
        using var page = JsonDocument.Parse(await http.GetStringAsync($"admin/coins/ledger?user={uid}"));
        return page.RootElement.GetProperty("lines").EnumerateArray().Count(l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>From the profile screen to the redeem screen, as the player goes.</summary>
    static paytmres Open(Harness h)
    {
        h.Load(ScreenId.Profile);
        var profile = h.Find<profilema>();
        // The redeem control does nothing until the profile has its record, so the tap must wait.
        // The player needs at least 500 coins here, or the screen assertion below fails.
        h.Until(() => profile.u is not null, what: "the profile record");
        h.Tap("redeem button");
        h.Frame();
        Assert.Equal(ScreenId.Redeem, h.Screen.Index);
        var c = h.Find<paytmres>();
        // The redeem screen loads a record of its own; waiting for it means that a later change on
        // the service leaves this device with an older balance.
        h.Until(() => c.u is not null, what: "the redeem screen's record");
        return c;
    }

    [Fact]
    public async Task A_request_from_600_coins_ends_at_100_and_the_profile_shows_the_reduced_balance()
    {
        using var h = await Earner(600, "ann");
        Open(h);
        // The leading zeros would be lost if the id were ever handled as a number; the stored
        // request must still read "007007".
        h.TypeInto("pay", "007007");
        h.Tap("submit");
        Assert.True(h.Shown("busy"));
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        Assert.False(h.Shown("busy"));
        Assert.Equal("500 coins were taken off.\nYour balance is now 100.", h.Get<UiText>("inform left").Text);
        Assert.Equal(100, await HomeKit.Coin(service, h.Uid()));
        var email = JsonDocument.Parse(await Request(h.Uid())).RootElement.GetProperty("email").GetString();
        // The stored coins are the 600 held before the deduction, not the 100 left. The address is
        // taken from the record itself, so this line checks the other fields and the exact shape.
        Assert.Equal($"{{\"email\":\"{email}\",\"paytmid\":\"007007\",\"coins\":600}}", await Request(h.Uid()));

        h.Load(ScreenId.Profile);
        h.Until(() => h.Find<profilema>().u is not null, what: "the profile record");
        h.Frame();
        Assert.Equal(" coins  :100", h.Get<UiText>("co").Text);
        Assert.Equal("400 more coins to redeem", h.Get<UiText>("hint").Text);
        h.Until(() => h.Find<profilema>().standing is not null, what: "the redeemable coins");
        h.Frame();
        // Of the 600 coins, the 500 won were redeemable and have been taken; the 100 left are the
        // ones given at the start, so none can be redeemed.
        Assert.Equal("0 of your coins can be redeemed", h.Get<UiText>("redeemable").Text);

        // The coin sheet lists the request among the ledger lines.
        h.Tap("coin info");
        var sheet = h.Find<coinsheet>();
        h.Until(() => sheet.rows[0]!.ActiveInHierarchy, what: "the ledger lines");
        Assert.Equal(("Redeem request", "-500", "100"), (sheet.what[0]!.Text, sheet.amount[0]!.Text, sheet.after[0]!.Text));
        service.AssertBooksBalance();

        // Paid out by the operator: a line of its own, named as what it is rather than a second request.
        var desk = service.Services.GetRequiredService<RedeemDesk>();
        // Assert.Single also checks that the one submit left exactly one open request at the desk.
        await desk.MarkPaidAsync(Assert.Single(await desk.OpenAsync()).Id);
        sheet.close();
        h.Tap("coin info");
        // Row 0 is already active from the first opening, so the wait is for its new text. The
        // newest line comes first, which moves the request to row 1; the payout's amount is 0
        // because the coins left the balance when the request was made.
        h.Until(() => sheet.what[0]!.Text == "Redeem paid out", what: "the payout line");
        Assert.Equal(("0", "100"), (sheet.amount[0]!.Text, sheet.after[0]!.Text));
        Assert.Equal("Redeem request", sheet.what[1]!.Text);
    }

    [Fact]
    public async Task Pressing_submit_again_on_one_visit_takes_500_once()
    {
        // 1200 coins would cover a second request, so a repeated deduction would leave 200 rather
        // than be hidden by a refusal for too low a balance.
        using var h = await Earner(1200, "bo");
        Open(h);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Tap("submit");
        h.Until(() => h.Shown("inform"), what: "the confirmation");
        h.Tap("inform close");
        h.Tap("submit");
        h.Until(() => h.Shown("inform"), what: "the second confirmation");
        // Runs on for half a second with a condition that never holds, so that a late second
        // deduction would have landed before the balance is read.
        h.RunUntil(() => false, 0.5f, realMillisPerFrame: 2);
        Assert.Equal(700, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal(1, await RedeemLines(h.Uid()));
        Assert.Equal("500 coins were taken off.\nYour balance is now 700.", h.Get<UiText>("inform left").Text);
        service.AssertBooksBalance();
    }

    [Fact]
    public async Task A_balance_that_fell_under_500_since_the_screen_opened_is_refused_with_a_message_and_nothing_written()
    {
        using var h = await Earner(600, "cy");
        Open(h);
        // Spent elsewhere meanwhile (another device, a match).
        await service.AdjustAsync(h.Uid(), -150);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Until(() => h.Shown("refusal"), what: "the refusal");
        // The device loaded 600 before the adjustment, so the 450 in the message (600 - 150) shows
        // that the refusal goes by the service's current balance.
        Assert.Equal("You need at least 500 coins to redeem; your balance is 450.", h.Get<UiText>("refusal text").Text);
        Assert.False(h.Shown("inform"));
        Assert.Equal(450, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal("null", await Request(h.Uid()));
        Assert.Equal(0, await RedeemLines(h.Uid()));
    }

    [Fact]
    public async Task A_second_player_of_the_same_display_name_files_a_request_of_their_own()
    {
        using var first = await Earner(600, "dee");
        Open(first);
        first.TypeInto("pay", "dee-wallet");
        first.Tap("submit");
        first.Until(() => first.Shown("inform"), what: "the first request");

        // Same display name, different account: if requests were filed by name, this one would
        // replace the first, and the two wallet checks at the end would not both hold.
        using var other = await Earner(900, "dee");
        Open(other);
        other.TypeInto("pay", "other-wallet");
        other.Tap("submit");
        other.Until(() => other.Shown("inform"), what: "the second request");
        Assert.Equal(400, await HomeKit.Coin(service, other.Uid()));
        Assert.Contains("\"paytmid\":\"dee-wallet\"", await Request(first.Uid()));
        Assert.Contains("\"paytmid\":\"other-wallet\"", await Request(other.Uid()));
    }

    [Fact]
    public async Task Bonus_coins_are_refused_on_screen_with_how_many_can_be_redeemed_which_the_profile_shows_too()
    {
        // All 700 coins are given and none won, so the balance passes the 500 mark while the
        // redeemable part is 0. The address is confirmed below so that it cannot be the reason for
        // the refusal.
        using var h = await HomeKit.Player(service, 700, "fay");
        await h.Device.Auth.SendEmailVerificationAsync(h.Device.Auth.CurrentUser!);
        await service.ConfirmEmailAsync(h.Device.Auth.CurrentUser!.Email);
        Open(h);
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Until(() => h.Shown("refusal"), what: "the refusal");
        Assert.StartsWith("0 of your coins can be redeemed, and a request needs 500.", h.Get<UiText>("refusal text").Text);
        Assert.Equal(700, await HomeKit.Coin(service, h.Uid()));

        h.Load(ScreenId.Profile);
        var card = h.Find<profilema>();
        h.Until(() => card.standing is not null, what: "the redeemable coins");
        h.Frame();
        Assert.Equal("0 of your coins can be redeemed", h.Get<UiText>("redeemable").Text);
        Assert.Equal("Paid videos: 10 a day; the count starts again at 00:00 UTC", h.Get<UiText>("video note").Text);
    }

    [Fact]
    public async Task A_session_the_service_no_longer_knows_leads_to_the_account_screen_with_nothing_taken()
    {
        using var h = await Earner(600, "eve");
        Open(h);
        // Signed out elsewhere: the service has forgotten the session this device still holds.
        using (var http = service.NewHttpClient())
        {
            using var signout = new HttpRequestMessage(HttpMethod.Post, "accounts/signout");
            // Signing out by a plain request with the device's own token ends the session on the
            // service only; the device's own SignOut would clear its user too, and the screen
            // would never submit with a stale session.
            signout.Headers.Authorization = new("Bearer", h.Device.Auth.Token);
            using var reply = await http.SendAsync(signout);
            reply.EnsureSuccessStatusCode();
        }
        // Kept before the submit, because the balance and request are looked up after the device
        // has been sent to the account screen.
        var uid = h.Uid();
        h.TypeInto("pay", "wallet-1");
        h.Tap("submit");
        h.Until(() => h.Screen.Index == ScreenId.Account, what: "the account screen");
        Assert.Equal(600, await HomeKit.Coin(service, uid));
        Assert.Equal("null", await Request(uid));
    }
}
