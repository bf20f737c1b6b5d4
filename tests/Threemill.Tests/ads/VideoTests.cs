/*
 * Follows a rewarded video from the home screen's offer to the coins it pays, with a simulated
 * device against a running test service. Two clocks matter: the device counts down in frames,
 * while the service goes by the test's ServiceClock, and a reward needs both to have moved far
 * enough. When the video is earned, the device keeps a receipt and sets "videoreward", and the
 * home screen then trades these for 5 coins. Each test begins with 50 coins and ends by reading
 * the balance the service holds or the state of the screen.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Ads;

/// <summary>The video screen on the real screens: the rewarded video, its receipt, and the 5 coins on the home screen.</summary>
public sealed class VideoTests : IAsyncLifetime
{
    TestService service = null!;
    /// <summary>
    /// Follows real time unless a test advances it. Simulated frames pass faster than real time, so
    /// without PlayToTheEnd pushing it the service sees far less time than the device has played.
    /// </summary>
    readonly ServiceClock clock = new();

    public async Task InitializeAsync() => service = await TestService.StartWithClockAsync(clock);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Returns with the video screen just opened and its video still loading; the caller disposes
    /// the device. The settings are awaited first because they name the rewarded advert unit.
    /// </summary>
    async Task<Harness> AtTheVideo(int coins = 50)
    {
        var h = await HomeKit.Player(service, coins);
        await h.Device.SettingsRead;
        h.Home();
        h.Find<rewars>().videoadd();
        h.Frame();
        Assert.Equal(ScreenId.Video, h.Screen.Index);
        return h;
    }

    [Fact]
    public async Task Rewarded_then_closed_goes_home_and_adds_5_coins_once()
    {
        using var h = await AtTheVideo();
        Assert.True(h.Shown("video loading"));
        h.Until(h.VideoOnShow, what: "the video");
        Assert.False(h.Shown("video loading"));

        // Mid-countdown there is no way out: the close control and Back are not there yet.
        var video = (RewardedVideo)h.Device.Ads.Covering!;
        h.Run(5f);
        // Five seconds in, a countdown of 15 seconds would have about 10 left.
        Assert.True(video.Remaining is > 0 and <= 10);
        // A moving picture: its frame changes as it plays.
        var frame = video.Frame;
        h.Frames(10);
        Assert.NotEqual(frame, video.Frame);
        h.TapClose();
        h.HoldKey(Key.Back);
        h.Frames(2);
        // Back is released so that it is not still held when the video ends and closing becomes
        // possible.
        h.HoldKey(Key.Back, false);
        Assert.Same(video, h.Device.Ads.Covering);
        Assert.Equal(ScreenId.Video, h.Screen.Index);

        h.PlayToTheEnd(clock);
        Assert.True(video.Earned);
        Assert.Equal(1, h.Flag(Keys.videoreward));
        Assert.Equal(video.Receipt, h.Receipt());
        // Guards the comparison above, which would also hold if both receipts were empty.
        Assert.NotEmpty(h.Receipt());

        h.TapClose();
        Assert.Equal(ScreenId.Home, h.Screen.Index);
        h.Until(() => h.Balance().u?.coin == 55 && h.Shown("balance"), what: "the read-back");
        Assert.Equal(0, h.Flag(Keys.videoreward));
        // Leaves time for a second credit to happen: paying twice would make the service's balance
        // 60 instead of 55.
        h.Run(2f);
        Assert.Equal(55, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal("", h.Prefs.GetString(CoinJournal.KeyOf(Keys.videoreward)));
        service.AssertBooksBalance();

        var stats = (await AdKit.Stats(service)).Values.Single(c => c.unit == "rewarded-test");
        Assert.Equal((1L, 1L), (stats.impressions, stats.completed));
    }

    [Fact]
    public async Task A_reward_while_videoreward_is_already_1_leaves_it_at_1_and_the_home_screen_credits_5_once()
    {
        using var h = await AtTheVideo();
        // Set after the home screen has been left, since that screen clears the flag when it finds
        // it. It is a flag and not a count, so earning on top of it still pays 50 + 5 = 55.
        h.Prefs.SetInt(Keys.videoreward, 1);
        h.Until(h.VideoOnShow, what: "the video");
        h.PlayToTheEnd(clock);
        Assert.Equal(1, h.Flag(Keys.videoreward));
        h.TapClose();
        h.Until(() => h.Balance().u?.coin == 55, what: "the read-back");
        h.Run(2f);
        h.RunUntil(() => false, 1f, realMillisPerFrame: 2);
        Assert.Equal(55, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public async Task A_device_whose_countdown_runs_ahead_of_the_service_gets_no_reward_and_closes_with_nothing()
    {
        using var h = await AtTheVideo();
        h.Until(h.VideoOnShow, what: "the video");
        var video = (RewardedVideo)h.Device.Ads.Covering!;
        // The service's clock stands still: every ask for the receipt comes too early.
        h.Until(() => video.Closable, 40f, "the video's end");
        // The video can be closed even though no receipt came, so the player is not stuck on it.
        Assert.False(video.Earned);
        Assert.Equal(0, h.Flag(Keys.videoreward));
        Assert.Equal("", h.Receipt());

        h.TapClose();
        Assert.Equal(ScreenId.Home, h.Screen.Index);
        // The balance has to be in before the wait that follows can show that nothing gets added
        // to it.
        h.Until(() => h.Balance().advall, what: "the balance");
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Equal(50, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal("50", h.Shown());
    }

    [Fact]
    public async Task A_videoreward_flag_without_a_receipt_pays_nothing()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Prefs.SetInt(Keys.videoreward, 1);
        h.Home();
        h.Frame();
        // The home screen clears the flag even when it has no receipt to trade, so the claim is
        // not left standing for the next visit.
        Assert.Equal(0, h.Flag(Keys.videoreward));
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Equal(50, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public async Task Back_while_the_video_loads_goes_home_and_nothing_is_shown_or_paid()
    {
        using var h = await AtTheVideo();
        // Only one frame has run on the video screen, so the load is still under way when Back is
        // pressed.
        h.HoldKey(Key.Back);
        h.Frame();
        h.HoldKey(Key.Back, false);
        Assert.Equal(ScreenId.Home, h.Screen.Index);

        // The load completes later; no one shows it, and the left screen's controller hears nothing.
        h.Until(() => h.Device.Ads.RewardedVideo.IsLoaded(), what: "the late load");
        h.Run(1f);
        Assert.Null(h.Device.Ads.Covering);
        Assert.Equal(0, h.Flag(Keys.videoreward));
        Assert.Equal(50, await HomeKit.Coin(service, h.Uid()));

        // The next visit's controller shows the one already loaded.
        h.Find<rewars>().videoadd();
        // Two frames are enough, one to change screen and one to show, because the loaded video is
        // held by the device's Ads and outlives the screen that asked for it.
        h.Frames(2);
        Assert.True(h.VideoOnShow());
    }

    [Fact]
    public async Task Without_a_rewarded_video_the_busy_indicator_stays_until_Back()
    {
        // Must come before the device reaches the video screen, or it could still be given an
        // advert.
        await AdKit.EmptyUnit(service, "rewarded-test");
        using var h = await AtTheVideo();
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Null(h.Device.Ads.Covering);
        Assert.True(h.Shown("video loading"));
        h.HoldKey(Key.Back);
        h.Frame();
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }
}
