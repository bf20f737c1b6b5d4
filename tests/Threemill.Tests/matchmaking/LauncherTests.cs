using Microsoft.Extensions.DependencyInjection;
using Threemill.Economy;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Matchmaking;

/// <summary>One device's search from the home screen against a real service: the fee test, the timeout, the cancel and the start rule.</summary>
public sealed class LauncherTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public async Task A_search_needs_a_balance_of_at_least_20(int coins, bool passes)
    {
        using var h = await HomeKit.Player(service, coins);
        h.Home();
        var launcher = h.Find<Launcher>();
        var sound = h.Get<AudioSource>("welcome reward");

        h.Tap("play");
        Assert.Equal(passes, h.Shown("search panel"));
        Assert.Equal(!passes, h.Shown("low balance"));
        Assert.Equal(passes, h.Find<rewars>().acc);
        Assert.Equal(passes ? 1 : 0, sound.plays);
        // The timeout starts on the frame after the search starts.
        Assert.Equal(passes ? 2 : 0, launcher.i);
        Assert.Equal(passes ? "1" : "", h.device.rooms.GameVersion);
        if (passes)
        {
            h.Until(() => h.device.rooms.InRoom, what: "a room");
            Assert.Equal(2, launcher.playerCount);
            return;
        }
        h.RunUntil(() => false, 1f, realMillisPerFrame: 2);
        Assert.False(h.device.rooms.IsConnected);
        h.Tap("low close");
        Assert.False(h.Shown("low balance"));
    }

    [Fact]
    public async Task A_search_with_no_opponent_gives_up_50_seconds_after_it_started()
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        var launcher = h.Find<Launcher>();
        h.Tap("play");
        var started = h.device.time.time;
        h.Until(() => h.device.rooms.InRoom, what: "a room of its own");

        RunTo(h, started + 49.9);
        Assert.True(h.device.rooms.InRoom);
        Assert.True(h.Shown("search panel"));
        Assert.False(h.Shown("no opponent"));

        RunTo(h, started + 50.1);
        Assert.False(h.device.rooms.IsConnected);
        Assert.False(h.Shown("search panel"));
        Assert.True(h.Shown("no opponent"));
        Assert.Equal(0, launcher.playerCount);

        RunTo(h, started + 51.9);
        Assert.False(h.Shown("search failed"));
        RunTo(h, started + 52.1);
        Assert.False(h.Shown("no opponent"));
        Assert.True(h.Shown("search failed"));
    }

    [Fact]
    public async Task Cancelling_does_not_stop_the_timeout_which_also_ends_a_search_started_since()
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        var launcher = h.Find<Launcher>();
        h.Tap("play");
        var started = h.device.time.time;
        h.Until(() => h.device.rooms.InRoom, what: "a room");
        h.Tap("cancel search");
        Assert.False(h.device.rooms.IsConnected);
        Assert.Equal(0, launcher.playerCount);
        // Under load the service may not have closed the first room yet; a search landing in it would hear
        // the first connection's own entry announcement late.
        var registry = service.Services.GetRequiredService<Threemill.Server.Rooms.RoomRegistry>();
        h.Until(() => registry.roomCount == 0, what: "the first room to close");

        // A new search counts from the start value again: its own entry makes 2.
        RunTo(h, started + 20);
        h.Tap("play");
        h.Until(() => h.device.rooms.InRoom, what: "the second search's room");
        Assert.Equal(2, launcher.playerCount);

        RunTo(h, started + 50.1);
        Assert.False(h.device.rooms.IsConnected);
        Assert.True(h.Shown("no opponent"));
        Assert.Equal(0, launcher.playerCount);
        RunTo(h, started + 52.1);
        Assert.True(h.Shown("search failed"));
    }

    [Fact]
    public void A_count_held_at_3_asks_for_the_match_screen_every_frame_until_it_comes()
    {
        // Without a match screen in the table the load never completes, so the asking shows.
        using (var h = new Harness(ScreenTable.all.Take(3).ToArray()))
        {
            h.Load(ScreenTable.home);
            h.Get<UiPanel>("search panel").gameObject.SetActive(true);
            h.Find<Launcher>().playerCount = 3;
            h.Frames(5);
            Assert.Equal(5, h.device.log.entries.Count(e => e.level == LogLevel.Error && e.text == "no screen 3"));
            Assert.Equal(ScreenTable.home, h.screen.index);
            Assert.False(h.Shown("search panel"));
        }

        using var full = new Harness(ScreenTable.all);
        full.Load(ScreenTable.home);
        full.Find<Launcher>().playerCount = 3;
        full.Frame();
        Assert.Equal(ScreenTable.match, full.screen.index);
    }

    [Fact]
    public void The_home_screen_marks_the_matchmaking_start_and_follows_the_master_s_loads()
    {
        using var h = new Harness(ScreenTable.all);
        h.prefs.SetInt(Keys.activator, 3);
        h.Load(ScreenTable.home);
        Assert.Equal(1, h.prefs.GetInt(Keys.activator));
        Assert.True(h.device.rooms.AutomaticallySyncScene);
        Assert.Equal(1, h.Find<Launcher>().playerCount);
    }

    static void RunTo(Harness h, double time) => h.Run((float)(time - h.device.time.time));
}
