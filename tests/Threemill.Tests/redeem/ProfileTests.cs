/*
 * Drives the profile screen through a device harness against a service started afresh for each
 * test, since xUnit builds a new instance of the class per test and awaits InitializeAsync first.
 * A test creates a player with a chosen balance, loads the screen, in most cases through Profile,
 * then taps controls by name and reads the texts back. Where a result arrives later, frames are
 * run with Frame, Run or Until before it is asserted.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Redeem;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Redeem;

/// <summary>The profile screen against a real service publishing a coin value of 50.</summary>
public sealed class ProfileTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync("--CoinValue=50");

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>The profile screen once both records are on show. The administrator id comes with the deployment
    /// settings, which a device fetches in the background when it starts, as here.</summary>
    static (Harness h, profilema c) Profile(Harness h)
    {
        h.Load(ScreenId.Profile);
        var c = h.Find<profilema>();
        // A player without a record would never get past this wait, because u stays null for them;
        // the test of that case loads the screen itself.
        h.Until(() => c.u is not null && c.admi is not null, what: "both records");
        // One more frame lets the screen turn the records into texts before a test reads them.
        h.Frame();
        return (h, c);
    }

    /// <summary>
    /// The balance is shown as it stands, so -15 keeps its sign, and upper-casing reaches beyond
    /// ASCII (ë becomes Ë). The leading and doubled spaces belong to the expected texts.
    /// </summary>
    [Theory]
    [InlineData("ann", 1200, " name  :ANN", " coins  :1200")]
    [InlineData("Zoë", 0, " name  :ZOË", " coins  :0")]
    [InlineData("bo_b", -15, " name  :BO_B", " coins  :-15")]
    public async Task The_card_shows_the_upper_cased_name_the_balance_and_the_published_value(string name, int coins, string shownName, string shownCoins)
    {
        using var player = await HomeKit.Player(service, coins, name);
        var (h, _) = Profile(player);
        Assert.Equal(shownName, h.Get<UiText>("namer").Text);
        Assert.Equal(shownCoins, h.Get<UiText>("co").Text);
        Assert.Equal("50rs", h.Get<UiText>("rupe").Text);
        // The e-mail text is the layout's own.
        Assert.Equal("Signed in with your e-mail address", h.Get<UiText>("mail").Text);
    }

    /// <summary>
    /// The hint is 500 less the balance: 499 gives 1 and 12 gives 488. A null hint stands for a
    /// hidden one, expected from exactly 500 on, where the same tap opens the redeem screen.
    /// </summary>
    [Theory]
    [InlineData(499, ScreenId.Profile, "1 more coins to redeem")]
    [InlineData(12, ScreenId.Profile, "488 more coins to redeem")]
    [InlineData(500, ScreenId.Redeem, null)]
    [InlineData(7000, ScreenId.Redeem, null)]
    public async Task The_redeem_control_opens_the_redeem_screen_from_500_coins_on(int coins, int screen, string? hint)
    {
        using var player = await HomeKit.Player(service, coins);
        var (h, _) = Profile(player);
        Assert.Equal(hint is not null, h.Shown("hint"));
        if (hint is not null) Assert.Equal(hint, h.Get<UiText>("hint").Text);
        h.Tap("redeem button");
        h.Frame();
        Assert.Equal(screen, h.Screen.Index);
    }

    [Fact]
    public async Task The_redeem_control_judges_the_balance_held_at_the_press_and_refreshes_it_for_the_next()
    {
        using var player = await HomeKit.Player(service, 300);
        var (h, c) = Profile(player);
        // The service now holds 300 + 500 = 800 while the device still holds 300, so the first tap
        // stays on the profile and only the refreshed record lets the second one through.
        await service.AdjustAsync(h.Uid(), 500);
        h.Tap("redeem button");
        Assert.Equal(ScreenId.Profile, h.Screen.Index);
        h.Until(() => c.u!.coin == 800, what: "the refreshed record");
        h.Frame();
        Assert.Equal(" coins  :800", h.Get<UiText>("co").Text);
        Assert.False(h.Shown("hint"));
        h.Tap("redeem button");
        Assert.Equal(ScreenId.Redeem, h.Screen.Index);
    }

    [Fact]
    public async Task Without_a_record_the_texts_keep_their_layout_values_and_redeem_does_nothing()
    {
        using var h = await HomeKit.Player(service, null);
        h.Load(ScreenId.Profile);
        var c = h.Find<profilema>();
        h.Until(() => c.admi is not null, what: "the administrator record");
        // The condition never holds, so this runs the full half second; a record that merely came
        // late would be caught by the null check below.
        h.RunUntil(() => false, 0.5f, realMillisPerFrame: 2);
        Assert.Null(c.u);
        Assert.Equal(" name  :", h.Get<UiText>("namer").Text);
        Assert.Equal(" coins  :", h.Get<UiText>("co").Text);
        h.Tap("redeem button");
        h.Frames(3);
        Assert.Equal(ScreenId.Profile, h.Screen.Index);
    }

    [Fact]
    public async Task A_signed_out_player_is_sent_to_the_account_screen()
    {
        using var h = await HomeKit.Player(service, 900);
        h.Device.Auth.SignOut();
        h.Load(ScreenId.Profile);
        h.Frame();
        Assert.Equal(ScreenId.Account, h.Screen.Index);
    }

    [Fact]
    public async Task Sign_out_clears_pot_at_once_and_leads_to_the_account_screen_after_a_quarter_second()
    {
        using var player = await HomeKit.Player(service, 40);
        var (h, _) = Profile(player);
        // Read while still signed in, to compare with uservalue, which signing out leaves in
        // place.
        var uid = h.Uid();
        // Set to 1 first, so that the 0 read after the tap proves it was cleared.
        h.Prefs.SetInt(Keys.pot, 1);
        h.Tap("sign out");
        Assert.Equal(0, h.Prefs.GetInt(Keys.pot));
        Assert.Null(h.Device.Auth.CurrentUser);
        Assert.Equal(ScreenId.Profile, h.Screen.Index);
        h.Run(0.25f);
        h.Frame();
        Assert.Equal(ScreenId.Account, h.Screen.Index);
        Assert.Equal(uid, h.Prefs.GetString(Keys.uservalue));
    }

    [Fact]
    public async Task The_coin_sheet_opens_over_the_screen_shields_it_and_closes_and_Back_leads_home()
    {
        // With 600 coins the redeem control would open its screen, so a tap leaking through the
        // sheet shows up as a screen change; under 500 the check would prove nothing.
        using var player = await HomeKit.Player(service, 600);
        var (h, _) = Profile(player);
        Assert.False(h.Shown("coin sheet"));
        h.Tap("coin info");
        Assert.True(h.Shown("coin sheet"));
        Assert.Equal("Coin value today: 50rs · redeem from 500 coins", h.Get<UiText>("worth").Text);
        // Neither the redeem control nor the touch button home beneath the sheet's Close answers through it.
        h.Tap("redeem button");
        h.Frame();
        Assert.Equal(ScreenId.Profile, h.Screen.Index);
        h.Tap("coin sheet close");
        // Several frames give a tap that leaked through to the home button time to change the
        // screen.
        h.Frames(3);
        Assert.Equal(ScreenId.Profile, h.Screen.Index);
        Assert.False(h.Shown("coin sheet"));
        Assert.True(h.Shown("home button"));

        h.HoldKey(Key.Back);
        h.Frame();
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }
}
