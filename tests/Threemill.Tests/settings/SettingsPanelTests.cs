/*
 * Works the settings panel through its buttons and fields, then reads the result both from the
 * captions and from a GameSettings built on the same preferences. The test framework makes a new
 * instance for each test case, so each one starts its own service in InitializeAsync and stops it
 * in DisposeAsync. Panel tests begin with Open, which reaches the screen and brings up the box.
 * The last two tests need no screen and put odd stored values straight into LocalPrefs.
 */
using Threemill.Platform;
using Threemill.Settings;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Settings;

/// <summary>The settings panel on the real home and profile screens, against a real service.</summary>
public sealed class SettingsPanelTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Expects the panel to be closed: it first checks that the box is hidden, so a second call
    /// with the box still open fails.
    /// </summary>
    static void Open(Harness h, int screen)
    {
        if (screen == ScreenId.Home) h.Home();
        else
        {
            h.Load(screen);
            h.Frames(2);
        }
        Assert.False(h.Shown("settings box"));
        h.Tap("settings button");
        Assert.True(h.Shown("settings box"));
    }

    static string Text(Harness h, string name) => h.Get<UiText>(name).Text;

    static void Press(Harness h, string button, int times = 1)
    {
        for (var i = 0; i < times; i++) h.Tap(button);
    }

    [Theory]
    [InlineData(ScreenId.Home)]
    [InlineData(ScreenId.Profile)]
    public async Task Sound_volume_and_size_changed_on_either_screen_are_kept_across_a_restart(int screen)
    {
        // A random suffix gives each case its own directory, so settings kept by one cannot turn
        // up in another.
        var profile = Path.Combine(Path.GetTempPath(), "threemill-settings-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The inner block disposes of the first device before the second starts on the same
            // directory, which is what makes this a restart.
            using (var h = await HomeKit.Player(service, 50, profileDir: profile))
            {
                Open(h, screen);
                Assert.Equal(("On", "80 %", "1×"), (Text(h, "sound toggle caption"), Text(h, "volume value"), Text(h, "scale value")));
                Press(h, "sound toggle");
                // One press is a step of 10, so three take 80 % down to 50 %.
                Press(h, "volume down", 3);
                Press(h, "scale up");
                Assert.Equal(("Off", "50 %", "2×"), (Text(h, "sound toggle caption"), Text(h, "volume value"), Text(h, "scale value")));
                h.Tap("settings done");
                Assert.False(h.Shown("settings box"));
                Assert.Equal(screen, h.Screen.Index);
            }

            using var again = HomeKit.Relaunch(service, profile);
            var stored = new GameSettings(again.Prefs);
            // Switching the sound off leaves the chosen 50 % in place and brings only the master
            // volume to 0.
            Assert.Equal((false, 50, 2, 0f), (stored.soundOn, stored.volumePercent, stored.windowScale, stored.masterVolume));
            Open(again, screen);
            Assert.Equal(("Off", "50 %", "2×"), (Text(again, "sound toggle caption"), Text(again, "volume value"), Text(again, "scale value")));
        }
        finally
        {
            // A directory that cannot be removed must not fail the test: an exception thrown from
            // finally would also replace the real failure.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Volume_and_size_stop_at_their_ends_and_a_louder_press_turns_the_sound_back_on()
    {
        using var h = await HomeKit.Player(service, 50);
        Open(h, ScreenId.Home);
        // Built before the presses yet checked after them, so its properties have to read the
        // preferences at the time they are asked.
        var stored = new GameSettings(h.Prefs);
        // Four steps from 80 would make 120, so this shows the stop at 100; the twelve steps down
        // from there would reach -20 and stop at 0.
        Press(h, "volume up", 4);
        Assert.Equal("100 %", Text(h, "volume value"));
        Press(h, "volume down", 12);
        Assert.Equal((0, 0f), (stored.volumePercent, stored.masterVolume));
        Press(h, "scale up", 6);
        Assert.Equal(GameSettings.MaxScale, stored.windowScale);
        Press(h, "scale down", 6);
        Assert.Equal(GameSettings.MinScale, stored.windowScale);

        Press(h, "sound toggle");
        Assert.False(stored.soundOn);
        // The volume stands at 0 with the sound off, so one press must do two things: raise it to
        // 10 % and switch the sound on, giving a master volume of 0.1.
        Press(h, "volume up");
        Assert.True(stored.soundOn);
        Assert.Equal(("On", 0.1f), (Text(h, "sound toggle caption"), stored.masterVolume));
    }

    [Fact]
    public async Task The_service_address_changes_only_after_a_confirmation_and_only_to_a_web_address()
    {
        using var h = await HomeKit.Player(service, 50);
        Open(h, ScreenId.Home);
        var stored = new GameSettings(h.Prefs);
        Assert.Equal($"Now {service.BaseUrl}", Text(h, "service now"));

        // Not an address: said so, nothing asked, nothing stored.
        h.TypeInto("service address", "play.example.com");
        // The typed text has no scheme, so it is refused before the question comes up, and the
        // note says what an address starts with.
        h.Tap("service change");
        Assert.False(h.Shown("service confirm box"));
        Assert.Contains("http://", Text(h, "settings note"));
        Assert.Equal("", h.Prefs.GetString(GameSettings.service));

        // An address: asked first; Cancel keeps the old one.
        h.Get<UiInputField>("service address").Text = "https://play.example.com";
        h.Tap("service change");
        Assert.True(h.Shown("service confirm box"));
        Assert.Contains("play.example.com", Text(h, "service question"));
        h.Tap("service no");
        Assert.False(h.Shown("service confirm box"));
        Assert.Null(stored.serviceAddress);

        // The field still holds the address after the refusal, so it can be put forward again
        // without typing.
        h.Tap("service change");
        h.Tap("service yes");
        // The slash at the end comes from Uri, which gives an address without a path the path "/".
        Assert.Equal("https://play.example.com/", stored.serviceAddress?.ToString());
        Assert.Equal($"Now {service.BaseUrl}\nNext start: https://play.example.com/", Text(h, "service now"));
        // The device keeps talking to the service it started with.
        Assert.Equal(service.BaseUrl, h.Device.ServiceUrl);

        // An empty field goes back to the default, after a confirmation too.
        h.Get<UiInputField>("service address").Text = "";
        // An empty field is accepted here, unlike malformed text, and means no address of one's
        // own.
        h.Tap("service change");
        Assert.True(h.Shown("service confirm box"));
        h.Tap("service yes");
        Assert.Null(stored.serviceAddress);
        Assert.Equal("", h.Prefs.GetString(GameSettings.service));
    }

    [Fact]
    public async Task Back_with_the_panel_open_on_the_home_screen_brings_the_exit_dialog_over_it()
    {
        using var h = await HomeKit.Player(service, 50);
        Open(h, ScreenId.Home);
        // Held for one frame and released for the next, so the screen sees a single complete key
        // press.
        h.HoldKey(Key.Back);
        h.Frame();
        h.HoldKey(Key.Back, false);
        h.Frame();
        Assert.True(h.Shown("exit box"));
        h.Tap("exit no");
        // Declining to leave closes only the exit dialog; the settings box beneath it stays open
        // and the device goes on running.
        Assert.True(h.Shown("settings box"));
        Assert.False(h.Device.QuitRequested);
    }

    /// <summary>
    /// Too high a volume is brought down to 100, but a negative or unreadable one falls back to the
    /// default and not to 0. Scale is held to the nearer end in both directions: 9 gives MaxScale
    /// and -3 gives MinScale.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.volume, "500", "volume", 100)]
    [InlineData(GameSettings.volume, "-5", "volume", GameSettings.DefaultVolume)]
    [InlineData(GameSettings.volume, "loud", "volume", GameSettings.DefaultVolume)]
    [InlineData(GameSettings.scale, "9", "scale", GameSettings.MaxScale)]
    [InlineData(GameSettings.scale, "-3", "scale", GameSettings.MinScale)]
    public void A_hand_edited_value_is_read_within_its_range(string key, string value, string what, int expected)
    {
        var prefs = new LocalPrefs(null);
        // Scale goes in as a number, while volume goes in as text so that a word such as "loud"
        // can be stored too.
        if (key == GameSettings.scale) prefs.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        else prefs.SetString(key, value);
        var settings = new GameSettings(prefs);
        Assert.Equal(expected, what == "volume" ? settings.volumePercent : settings.windowScale);
    }

    /// <summary>
    /// The four values fail in different ways: a script scheme, a file scheme, no host, and a query
    /// after an otherwise good address.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://")]
    [InlineData("https://play.example.com/?next=elsewhere")]
    public void A_stored_address_that_is_not_a_plain_web_address_is_not_used(string value)
    {
        var prefs = new LocalPrefs(null);
        prefs.SetString(GameSettings.service, value);
        // The refused text reads as null, the same answer as when no address has been stored.
        Assert.Null(new GameSettings(prefs).serviceAddress);
    }
}
