using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>The welcome reward on the home screen, against a real service.</summary>
public sealed class WelcomeRewardTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    [Theory]
    [InlineData(1, 0, true)]   // a new account made here, never offered
    [InlineData(1, 1, true)]   // offered before, app closed without collecting
    [InlineData(1, 2, false)]  // collected already, perhaps by another account
    [InlineData(0, 0, false)]  // no account was made on this device
    [InlineData(2, 0, false)]
    public async Task The_reward_is_offered_only_on_a_device_that_made_an_account_and_never_collected(int approve, int rew, bool offered)
    {
        using var h = await HomeKit.Player(service, 35);
        h.Prefs.SetInt(Keys.approve, approve);
        h.Prefs.SetInt(Keys.rew, rew);
        h.Home();

        Assert.Equal(offered, h.Shown("welcome panel"));
        Assert.Equal(offered ? 1 : rew, h.Prefs.GetInt(Keys.rew));
        h.Run(0.6f);
        Assert.Equal(offered, h.Shown("collect"));

        // Collecting where it is not offered does nothing, even when called directly.
        h.Find<rewars>().collection();
        h.RunUntil(() => false, 1.5f, realMillisPerFrame: 2);
        Assert.Equal(offered ? 100 : 35, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal(offered ? 2 : rew, h.Prefs.GetInt(Keys.rew));
    }

    [Fact]
    public async Task Collecting_sets_the_balance_to_exactly_100_and_shows_it_after_the_read_back()
    {
        // Coins received before collecting (a referral, say) are replaced, not added to.
        using var h = await HomeKit.Player(service, 35);
        h.Prefs.SetInt(Keys.approve, 1);
        h.Load(ScreenId.Home);
        Assert.True(h.Shown("welcome panel"));
        Assert.False(h.Shown("collect"));
        h.Until(() => h.Balance().advall, what: "the first record");
        Assert.Equal("35", h.Shown());
        h.Run(0.6f);
        var sound = h.Get<AudioSource>("welcome reward");
        var before = sound.Plays;

        h.Tap("collect");
        Assert.Equal("100", h.Shown());
        Assert.Equal(before + 1, sound.Plays);
        Assert.False(h.Shown("welcome panel"));
        Assert.True(h.Shown("coins pointer"));
        Assert.Equal(2, h.Prefs.GetInt(Keys.rew));
        // The balance display has taken the request to read again.
        Assert.Equal(2, h.Prefs.GetInt(Keys.first));

        h.Until(() => h.Balance().u!.coin == 100 && h.Shown("balance"), what: "the read-back");
        Assert.Equal(100, await HomeKit.Coin(service, h.Uid()));
        h.Run(3f);
        Assert.False(h.Shown("coins pointer"));

        // Never again on this device.
        h.Home();
        Assert.False(h.Shown("welcome panel"));
    }

    [Fact]
    public async Task Back_on_the_home_screen_asks_before_the_app_quits()
    {
        using var h = await HomeKit.Player(service, 35);
        h.Home();
        Assert.False(h.Shown("exit box"));
        void Back()
        {
            h.HoldKey(Key.Back);
            h.Frame();
            h.HoldKey(Key.Back, false);
            h.Frame();
        }

        Back();
        Assert.True(h.Shown("exit box"));
        Assert.False(h.Device.QuitRequested);
        h.Tap("exit no");
        Assert.False(h.Shown("exit box"));
        Assert.Equal(ScreenId.Home, h.Screen.Index);

        Back();
        h.Tap("exit yes");
        Assert.True(h.Device.QuitRequested);
    }

    [Fact]
    public async Task A_welcome_claimed_again_from_a_second_device_or_after_a_reinstall_pays_once()
    {
        var profile = Path.Combine(Path.GetTempPath(), "threemill-w-" + Guid.NewGuid().ToString("N")[..8]);
        using var first = await HomeKit.Player(service, 0, profileDir: profile);
        first.Prefs.SetInt(Keys.approve, 1);
        first.Home();
        first.Run(0.6f);
        first.Tap("collect");
        first.Until(() => first.Balance().u!.coin == 100, what: "the welcome");
        // Coins spent since: a claim that went through again would put the balance back to 100.
        await service.AdjustAsync(first.Uid(), -30);

        // The same account on a device whose preferences say the reward was never collected: a second phone, or
        // this one reinstalled with its preferences cleared.
        foreach (var again in new[] { new Harness(ScreenTable.All, null, service.BaseUrl, name: "second"), first })
        {
            if (again != first) await again.Device.Auth.SignInWithEmailAndPasswordAsync(first.Device.Auth.CurrentUser!.Email, "secret-password");
            again.Prefs.SetString(Keys.uservalue, first.Uid());
            again.Prefs.SetInt(Keys.approve, 1);
            again.Prefs.SetInt(Keys.rew, 0);
            again.Home();
            again.Run(0.6f);
            again.Tap("collect");
            // The display shows the reward at once, then what the service holds.
            Assert.Equal("100", again.Shown());
            again.Until(() => again.Device.Log.Contains(LogLevel.Info, "welcome reward refused"), what: "the refusal");
            again.Until(() => again.Shown() == "70" && again.Balance().u!.coin == 70, what: "the read-back");
            if (again != first) again.Dispose();
        }
        Assert.Equal(70, await HomeKit.Coin(service, first.Uid()));
        Assert.Single(await Lines(first), l => l == "welcome");
        Directory.Delete(profile, recursive: true);
    }

    async Task<List<string>> Lines(Harness h) => (await h.Device.Coins.LedgerAsync()).Lines.Select(l => l.Operation).ToList();
}
