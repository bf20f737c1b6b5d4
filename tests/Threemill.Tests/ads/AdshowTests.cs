/*
 * Runs the adshow controller on a test device against a service started anew for each test,
 * covering banners, interstitials and the case where no advert comes. A test builds a device with
 * AdKit.Device, loads a screen and steps frames until the expected state appears in device.ads.
 * Touches that get through to the screen add to the shared presses counter, so a count of 0 shows
 * that the advert took the touch. Impressions and clicks are read from the service by polling with
 * WaitFor, because they arrive there some time after the device acts.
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
    readonly AdKit.Presses presses = new();

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task The_banner_once_controller_asks_once_per_launch_and_its_banner_stays_over_later_screens()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.Account);
        Assert.Equal(0, h.Flag(Keys.banner));
        h.Load(AdKit.BannerOnceScreen);
        // The controller sets the flag as it starts, before the banner has loaded; the flag at 1
        // is what keeps later banner-once controllers quiet.
        Assert.Equal(1, h.Flag(Keys.banner));
        h.Until(() => h.device.ads.banner is not null, what: "the banner");
        var first = h.Find<adshow>().bannerView;
        Assert.Same(first, h.device.ads.banner);

        // Later banner-once controllers of the same launch ask for nothing; the first banner stays at the bottom.
        h.Load(AdKit.Home);
        h.Load(AdKit.BannerOnceScreen);
        // Leaves time for an unwanted second banner to turn up, so that the checks below don't
        // pass merely by being early.
        h.Run(1f);
        Assert.Null(h.Find<adshow>().bannerView);
        Assert.Same(first, Assert.Single(h.device.ads.banners));
        Assert.Same(first, h.device.ads.banner);

        // The next launch passes the account screen again.
        h.Load(AdKit.Account);
        h.Load(AdKit.BannerOnceScreen);
        Assert.NotNull(h.Find<adshow>().bannerView);
        // The first launch's banner is still listed beside the new one: 1 + 1 = 2.
        Assert.Equal(2, h.device.ads.banners.Count);
    }

    [Fact]
    public async Task Back_on_a_banner_once_screen_destroys_its_banner()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.BannerOnceScreen);
        h.Until(() => h.device.ads.banner is not null, what: "the banner");
        h.HoldKey(Key.Back);
        h.Frame();
        // The controller keeps its reference to the destroyed banner, while the device drops it
        // from both banners and banner.
        Assert.True(h.Find<adshow>().bannerView!.destroyed);
        Assert.Empty(h.device.ads.banners);
        Assert.Null(h.device.ads.banner);
    }

    [Fact]
    public async Task A_mode_0_controller_asks_for_a_banner_at_every_start_whatever_banner_says()
    {
        using var h = await AdKit.Device(service, presses);
        // With this value a banner-once controller would ask for nothing; mode 0 neither heeds it
        // nor changes it, as the last check on the flag shows.
        h.prefs.SetInt(Keys.banner, 1);
        h.Load(AdKit.BannerScreen);
        h.Load(AdKit.BannerScreen);
        // Counted straight after the loads: a banner is listed from the moment it is asked for,
        // and becomes visible only later.
        Assert.Equal(2, h.device.ads.banners.Count);
        h.Until(() => h.device.ads.banners.All(b => b.visible), what: "both banners");
        Assert.Equal(1, h.Flag(Keys.banner));

        // Each shown banner counts one impression.
        h.Run(0.5f);
        // Summed over the unit's adverts, since the two banners may carry the same advert (2) or
        // different ones (1 + 1).
        await WaitFor(async () => (await AdKit.Stats(service)).Values.Where(c => c.unit == "banner-test").Sum(c => c.impressions) == 2);
    }

    [Fact]
    public async Task A_banner_press_opens_its_link_counts_a_click_and_does_not_reach_the_screen()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.BannerScreen);
        h.Until(() => h.device.ads.banner is not null, what: "the banner");
        var ad = h.device.ads.banner!.creative!;
        h.TapAt(AdLayout.Banner(AdSize.Banner).centre);
        Assert.Equal([ad.link], h.openedLinks);
        Assert.Equal(0, presses.count);
        await WaitFor(async () => (await AdKit.Stats(service))[ad.id].clicks == 1);

        // Above the banner, the screen has its touches.
        h.TapAt(new(225, 300));
        // The count goes from 0 to 1, so the banner takes touches only within its own area.
        Assert.Equal(1, presses.count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task The_interstitial_shows_once_loaded_closes_after_its_wait_and_then_shows_end_or_goes_home(int offline)
    {
        using var h = await AdKit.Device(service, presses);
        h.prefs.SetInt(Keys.offline, offline);
        h.Load(AdKit.InterstitialScreen);
        // Taken now because the offline case leaves this screen, and the controller's interstitial
        // is still examined after that.
        var c = h.Find<adshow>();
        Assert.True(h.Shown("busy"));
        h.Until(() => h.device.ads.covering is InterstitialAd, what: "the interstitial");
        Assert.False(h.Shown("busy"));
        Assert.Equal(offline, c.offile);

        // While it covers the screen, touches and keys are the advert's.
        h.TapAt(new(225, 760));
        // Comes before CloseDelay has passed, so the close control does nothing yet and the advert
        // stays.
        h.TapClose();
        Assert.Equal(0, presses.count);
        Assert.IsType<InterstitialAd>(h.device.ads.covering);

        // A full CloseDelay on top of the frames already run, so the wait is surely over when the
        // next tap lands.
        h.Run(AdLayout.CloseDelay);
        h.TapClose();
        Assert.Null(h.device.ads.covering);
        Assert.True(c.interstitial!.destroyed);
        // The offline flag picks what follows the close: 1 goes to the home screen, 0 stays here
        // and shows "end".
        if (offline == 1)
        {
            Assert.Equal(AdKit.Home, h.screen.index);
            return;
        }
        Assert.Equal(AdKit.InterstitialScreen, h.screen.index);
        Assert.Equal(adshow.InterstitialClosed, c.select);
        Assert.True(h.Shown("end"));
        // Time for a second interstitial to appear if closing the first had started another.
        h.Run(1f);
        Assert.Null(h.device.ads.covering);
    }

    [Fact]
    public async Task Pressing_the_interstitials_picture_opens_its_link_and_counts_a_click()
    {
        using var h = await AdKit.Device(service, presses);
        h.Load(AdKit.InterstitialScreen);
        h.Until(() => h.device.ads.covering is InterstitialAd, what: "the interstitial");
        var ad = h.device.ads.covering!.creative!;
        h.TapPicture();
        Assert.Equal([ad.link], h.openedLinks);
        // Both counts must hold in the same reading; a click that arrives before its impression
        // just means another poll.
        await WaitFor(async () => (await AdKit.Stats(service))[ad.id] is { clicks: 1, impressions: 1 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_an_advert_nothing_shows_the_busy_indicator_stays_and_the_screen_works(bool serviceReachable)
    {
        // Two ways to have no advert: a service that answers with emptied units, or a device given
        // no service at all.
        if (serviceReachable)
        {
            await AdKit.EmptyUnit(service, "interstitial-test");
            await AdKit.EmptyUnit(service, "banner-test");
        }
        using var h = await AdKit.Device(serviceReachable ? service : null, presses);
        h.Load(AdKit.InterstitialScreen);
        // The condition never holds, so this runs to its limit, with real time passing at each
        // frame so that a reply from the service could arrive.
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Null(h.device.ads.covering);
        Assert.True(h.Shown("busy"));
        Assert.False(h.Shown("end"));
        // The interstitial object exists even though nothing loaded, so its presence alone doesn't
        // mean there is something to show.
        Assert.False(h.Find<adshow>().interstitial!.IsLoaded());
        h.TapAt(new(225, 400));
        Assert.Equal(1, presses.count);

        h.Load(AdKit.BannerScreen);
        h.RunUntil(() => false, 1f, realMillisPerFrame: 2);
        Assert.Null(h.device.ads.banner);
        // A missing advert is an ordinary outcome, even with no service: it must not be logged as
        // an error.
        Assert.DoesNotContain(h.device.log.entries, e => e.level == LogLevel.Error);
    }

    static async Task WaitFor(Func<Task<bool>> condition)
    {
        // At most 200 tries with 20 ms between them, so about 4 seconds plus the time the calls
        // take; it returns at the first success.
        for (var i = 0; i < 200; i++)
        {
            if (await condition()) return;
            await Task.Delay(20);
        }
        Assert.Fail("the service never saw it");
    }
}
