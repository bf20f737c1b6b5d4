using System.Numerics;
using System.Text.Json;
using Threemill.Ads;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Ads;

/// <summary>The game service's clock, pushed ahead by a test (the real time plus a shift).</summary>
internal sealed class ServiceClock : TimeProvider
{
    long shiftTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref shiftTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref shiftTicks));
}

/// <summary>Screens with one ad controller each, a button under the advert, and the service's view of the adverts.</summary>
internal static class AdKit
{
    /// <summary>Presses of the button in the middle of a test screen.</summary>
    public sealed class Presses
    {
        public int count;
    }

    public const int Account = 0, Home = 1, BannerScreen = 2, BannerOnceScreen = 3, InterstitialScreen = 4;

    /// <summary>0 the real account screen (it sets "banner" back to 0), 1 a stand-in home, 2 to 4 one adshow each.</summary>
    public static IReadOnlyList<ScreenEntry> Screens(Presses presses) =>
    [
        new(Account, "account screen", AccountScreen.Build),
        new(Home, "home", s => Button(s, presses)),
        new(BannerScreen, "banner", s => WithAd(s, adshow.Banner, presses)),
        new(BannerOnceScreen, "banner once", s => WithAd(s, adshow.BannerOnce, presses)),
        new(InterstitialScreen, "interstitial", s => WithAd(s, adshow.Interstitial, presses)),
    ];

    static void WithAd(Screen s, int mode, Presses presses)
    {
        var ad = s.Ui("ad").AddComponent<adshow>();
        ad.select = mode;
        ad.loading = s.Ui("busy");
        ad.end = s.Ui("end");
        ad.end.SetActive(false);
        Button(s, presses);
    }

    static void Button(Screen s, Presses presses)
    {
        var o = s.Ui("middle button", Input.Width / 2f, Input.Height / 2f);
        o.AddComponent<UiPanel>().Size = new Vector2(Input.Width, Input.Height);
        o.AddComponent<UiButton>().OnClick = () => presses.count++;
    }

    /// <summary>A device on the test screens against the service, its deployment settings read.</summary>
    public static async Task<Harness> Device(TestService? service, Presses presses, string? profileDir = null)
    {
        var h = new Harness(Screens(presses), profileDir, service?.BaseUrl);
        await h.Device.SettingsRead;
        return h;
    }

    public static void TapClose(this Harness h) => h.TapAt(AdLayout.CloseCentre);

    public static void TapPicture(this Harness h) =>
        h.TapAt(AdLayout.Picture(h.Device.Ads.Covering!.Creative!).centre);

    /// <summary>The operator's view of every creative: id to (unit, impressions, clicks, completed).</summary>
    public static async Task<Dictionary<string, (string unit, long impressions, long clicks, long completed)>> Stats(TestService service)
    {
        using var http = HomeKit.Operator(service);
        using var doc = JsonDocument.Parse(await http.GetStringAsync(AdWire.Admin + "?removed=true"));
        return doc.RootElement.GetProperty("creatives").EnumerateArray().ToDictionary(
            c => c.GetProperty("id").GetString()!,
            c => (c.GetProperty("unit").GetString()!, c.GetProperty("impressions").GetInt64(), c.GetProperty("clicks").GetInt64(), c.GetProperty("completed").GetInt64()));
    }

    /// <summary>Takes every advert of a unit out of rotation, as the operator would.</summary>
    public static async Task EmptyUnit(TestService service, string unit)
    {
        using var http = HomeKit.Operator(service);
        foreach (var (id, c) in await Stats(service))
            if (c.unit == unit) (await http.DeleteAsync(AdWire.Admin + "/" + id)).EnsureSuccessStatusCode();
    }

    /// <summary>The receipt the device keeps for the coin service ("" for none).</summary>
    public static string Receipt(this Harness h) => h.Prefs.GetString(Keys.videoreceipt);

    public static bool VideoOnShow(this Harness h) => h.Device.Ads.Covering is RewardedVideo;

    /// <summary>Plays the video on show to its end, the service's clock moving with the device's frames.</summary>
    public static RewardedVideo PlayToTheEnd(this Harness h, ServiceClock clock)
    {
        var video = (RewardedVideo)h.Device.Ads.Covering!;
        h.Until(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            return video.Closable;
        }, 40f, "the end of the video");
        return video;
    }

    public static int Flag(this Harness h, string key) => h.Prefs.GetInt(key);

    /// <summary>
    /// What a rewarded video leaves behind for the home screen, earned for real: a view played to its end on the
    /// service's clock, its receipt kept on the device, and "videoreward" set.
    /// </summary>
    public static async Task EarnVideo(this Harness h, ServiceClock clock)
    {
        await h.Device.SettingsRead;
        var client = h.Device.Ads.Client;
        var ticket = await client.StartViewAsync(await client.LoadAsync(h.Device.Settings.RewardedAdUnit));
        clock.Advance(TimeSpan.FromSeconds(15));
        h.Prefs.SetString(Keys.videoreceipt, await client.EndViewAsync(ticket));
        h.Prefs.SetInt(Keys.videoreward, 1);
    }
}
