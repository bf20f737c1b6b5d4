/*
 * Checks how the adshow controller requests, shows and closes banners and interstitials, by
 * driving a simulated device against a running test service. xUnit builds a new instance per test
 * case, so each one has its own service, impression counts and press counter. A test opens a
 * device on AdKit's screens, loads a screen by index, then runs frames until the advert arrives.
 * What the player sees is read from the device at once, while impressions and clicks are read from
 * the service's statistics through WaitFor, because they get there later.
 */
using Threemill.Ads;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Ads;

/// <summary>Banners and interstitials from the service's house adverts, on screens holding an adshow in each mode.</summary>
public sealed class AdshowTests : IAsyncLifetime
{
    TestService service = null!;
    /// <summary>
    /// Counts presses of the screen-sized button lying under the adverts, so 0 after a tap proves
    /// the advert kept the touch and 1 proves it reached the screen.
    /// </summary>
    readonly AdKit.Presses presses = new();

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task The_banner_once_controller_asks_once_per_launch_and_its_banner_stays_over_later_screens()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.Account);
        // Loading the account screen puts the flag at 0, which lets the next banner-once
        // controller ask. That controller sets it to 1 on load, before its banner has arrived.
        Assert.Equal(0, h.Flag(Keys.banner));
        h.Load(AdKit.BannerOnceScreen);
        Assert.Equal(1, h.Flag(Keys.banner));
        h.Until(() => h.Device.Ads.Banner is not null, what: "the banner");
        var first = h.Find<adshow>().bannerView;
        Assert.Same(first, h.Device.Ads.Banner);

        // Later banner-once controllers of the same launch ask for nothing; the first banner stays at the bottom.
        h.Load(AdKit.Home);
        h.Load(AdKit.BannerOnceScreen);
        // A second of frames gives an unwanted request time to show itself before its absence is
        // asserted.
        h.Run(1f);
        Assert.Null(h.Find<adshow>().bannerView);
        Assert.Same(first, Assert.Single(h.Device.Ads.Banners));
        Assert.Same(first, h.Device.Ads.Banner);

        // The next launch passes the account screen again.
        h.Load(AdKit.Account);
        // The account screen has just put the flag back to 0, so this controller asks again. The
        // first banner was not destroyed, which is why the count below is 2.
        h.Load(AdKit.BannerOnceScreen);
        Assert.NotNull(h.Find<adshow>().bannerView);
        Assert.Equal(2, h.Device.Ads.Banners.Count);
    }

    [Fact]
    public async Task Back_on_a_banner_once_screen_destroys_its_banner()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.BannerOnceScreen);
        h.Until(() => h.Device.Ads.Banner is not null, what: "the banner");
        h.HoldKey(Key.Back);
        h.Frame();
        Assert.True(h.Find<adshow>().bannerView!.Destroyed);
        Assert.Empty(h.Device.Ads.Banners);
        Assert.Null(h.Device.Ads.Banner);
    }

    [Fact]
    public async Task A_mode_0_controller_asks_for_a_banner_at_every_start_whatever_banner_says()
    {
        using var h = await AdKit.Device(service, presses);
        // A flag of 1 would silence a banner-once controller, so two banners here show that mode 0
        // does not heed it. The check further down that it is still 1 shows that mode 0 does not
        // reset it either.
        h.Prefs.SetInt(Keys.banner, 1);
        h.Load(AdKit.BannerScreen);
        h.Load(AdKit.BannerScreen);
        // A banner is listed as soon as it is asked for and becomes visible only once loaded,
        // hence the separate wait below.
        Assert.Equal(2, h.Device.Ads.Banners.Count);
        h.Until(() => h.Device.Ads.Banners.All(b => b.Visible), what: "both banners");
        Assert.Equal(1, h.Flag(Keys.banner));

        // Each shown banner counts one impression.
        h.Run(0.5f);
        // Summed over the unit because the two banners may show one creative twice (2) or two
        // creatives once each (1 + 1).
        await WaitFor(async () => (await AdKit.Stats(service)).Values.Where(c => c.unit == "banner-test").Sum(c => c.impressions) == 2);
    }

    [Fact]
    public async Task A_banner_press_opens_its_link_counts_a_click_and_does_not_reach_the_screen()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.BannerScreen);
        h.Until(() => h.Device.Ads.Banner is not null, what: "the banner");
        var ad = h.Device.Ads.Banner!.Creative!;
        h.TapAt(AdLayout.Banner(AdSize.Banner).centre);
        Assert.Equal([ad.Link], h.OpenedLinks);
        Assert.Equal(0, presses.count);
        await WaitFor(async () => (await AdKit.Stats(service))[ad.Id].clicks == 1);

        // Above the banner, the screen has its touches.
        h.TapAt(new(225, 300));
        Assert.Equal(1, presses.count);
    }

    /// <summary>
    /// With offline at 0 closing the interstitial reveals "end" on the same screen; with 1 it leads
    /// to the home screen.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task The_interstitial_shows_once_loaded_closes_after_its_wait_and_then_shows_end_or_goes_home(int offline)
    {
        using var h = await AdKit.Device(service, presses);
        h.Prefs.SetInt(Keys.offline, offline);
        h.Load(AdKit.InterstitialScreen);
        var c = h.Find<adshow>();
        Assert.True(h.Shown("busy"));
        h.Until(() => h.Device.Ads.Covering is InterstitialAd, what: "the interstitial");
        Assert.False(h.Shown("busy"));
        Assert.Equal(offline, c.offile);

        // While it covers the screen, touches and keys are the advert's.
        h.TapAt(new(225, 760));
        // This tap comes before the close delay is over, so the advert must still be covering the
        // screen afterwards.
        h.TapClose();
        Assert.Equal(0, presses.count);
        Assert.IsType<InterstitialAd>(h.Device.Ads.Covering);

        // Time already spent on show counts too, so running the full delay from here is enough to
        // pass it.
        h.Run(AdLayout.CloseDelay);
        h.TapClose();
        Assert.Null(h.Device.Ads.Covering);
        Assert.True(c.interstitial!.Destroyed);
        if (offline == 1)
        {
            Assert.Equal(AdKit.Home, h.Screen.Index);
            return;
        }
        Assert.Equal(AdKit.InterstitialScreen, h.Screen.Index);
        // The controller leaves interstitial mode once closed. The extra second of frames below
        // checks that it does not bring up another.
        Assert.Equal(adshow.InterstitialClosed, c.select);
        Assert.True(h.Shown("end"));
        h.Run(1f);
        Assert.Null(h.Device.Ads.Covering);
    }

    [Fact]
    public async Task Pressing_the_interstitials_picture_opens_its_link_and_counts_a_click()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.InterstitialScreen);
        h.Until(() => h.Device.Ads.Covering is InterstitialAd, what: "the interstitial");
        var ad = h.Device.Ads.Covering!.Creative!;
        h.TapPicture();
        Assert.Equal([ad.Link], h.OpenedLinks);
        // One pattern checks both numbers in the same reading: the press must add a click without
        // adding a second impression.
        await WaitFor(async () => (await AdKit.Stats(service))[ad.Id] is { clicks: 1, impressions: 1 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_an_advert_nothing_shows_the_busy_indicator_stays_and_the_screen_works(bool serviceReachable)
    {
        // Two ways to have no advert: a service whose units are emptied before the device asks, or
        // a device given no service address at all.
        if (serviceReachable)
        {
            await AdKit.EmptyUnit(service, "interstitial-test");
            await AdKit.EmptyUnit(service, "banner-test");
        }
        using var h = await AdKit.Device(serviceReachable ? service : null, presses);
        h.Load(AdKit.InterstitialScreen);
        // The condition is never true, so this simply plays out 2 seconds of frames, with some
        // real time in each for network replies to arrive.
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Null(h.Device.Ads.Covering);
        Assert.True(h.Shown("busy"));
        Assert.False(h.Shown("end"));
        Assert.False(h.Find<adshow>().interstitial!.IsLoaded());
        h.TapAt(new(225, 400));
        Assert.Equal(1, presses.count);

        h.Load(AdKit.BannerScreen);
        h.RunUntil(() => false, 1f, realMillisPerFrame: 2);
        Assert.Null(h.Device.Ads.Banner);
        Assert.DoesNotContain(h.Device.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Asks up to 200 times with 20 ms between tries, so it gives up after roughly 4 seconds plus
    /// the time of the requests. It runs no device frames while waiting.
    /// </summary>
    static async Task WaitFor(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 200; i++)
        {
            if (await condition()) return;
            await Task.Delay(20);
        }
        Assert.Fail("the service never saw it");
    }
}
