/*
 * Drives the home screen's search on one headless device and checks what the player sees, the room
 * connection and the launcher's playerCount at each stage. Most tests make a signed-in player with
 * a coin balance, load the home screen, tap a control and run frames until the real service has
 * answered. The timing tests then move the device clock to marks counted from the tap with RunTo.
 * The last two tests need no service: they load the home screen in a bare harness and look at the
 * start rule and the values set on loading.
 */
using System.Globalization;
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
    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before each test case; every case
    /// therefore gets a service, and a set of rooms, of its own.
    /// </summary>
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// The two balances sit on either side of the limit, so a comparison that is off by one fails
    /// one of them.
    /// </summary>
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
        Assert.Equal(passes ? 1 : 0, sound.Plays);
        // The timeout starts on the frame after the search starts.
        Assert.Equal(passes ? 2 : 0, launcher.i);
        Assert.Equal(passes ? "1" : "", h.Device.Rooms.GameVersion);
        if (passes)
        {
            h.Until(() => h.Device.Rooms.InRoom, what: "a room");
            // The count starts at 1 when the home screen loads, and the device's own entry into
            // the room makes it 2.
            Assert.Equal(2, launcher.playerCount);
            return;
        }
        // The condition never holds, so the run lasts its full second. The real milliseconds per
        // frame give the service time to answer, so a connection begun despite the refusal would
        // show.
        h.RunUntil(() => false, 1f, realMillisPerFrame: 2);
        Assert.False(h.Device.Rooms.IsConnected);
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
        // Taken from the device clock right after the tap. Waiting for the room uses up an unknown
        // number of frames, so the later marks are counted from here and not from the room.
        var started = h.Device.Time.Now;
        h.Until(() => h.Device.Rooms.InRoom, what: "a room of its own");

        // 49.9 and 50.1 bracket the limit, leaving a tenth of a second each way for the length of
        // a frame.
        RunTo(h, started + 49.9);
        Assert.True(h.Device.Rooms.InRoom);
        Assert.True(h.Shown("search panel"));
        Assert.False(h.Shown("no opponent"));

        RunTo(h, started + 50.1);
        Assert.False(h.Device.Rooms.IsConnected);
        Assert.False(h.Shown("search panel"));
        Assert.True(h.Shown("no opponent"));
        Assert.Equal(0, launcher.playerCount);

        // The first notice stands for two seconds before the second replaces it, so this pair
        // brackets 52 in the same way.
        RunTo(h, started + 51.9);
        Assert.False(h.Shown("search failed"));
        RunTo(h, started + 52.1);
        Assert.False(h.Shown("no opponent"));
        Assert.True(h.Shown("search failed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Each_search_has_its_own_give_up_which_a_cancel_ends(bool searchAgain)
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        var launcher = h.Find<Launcher>();
        h.Tap("play");
        var started = h.Device.Time.Now;
        h.Until(() => h.Device.Rooms.InRoom, what: "a room");
        RunTo(h, started + 4);
        h.Tap("cancel search");
        Assert.False(h.Device.Rooms.IsConnected);
        Assert.Equal(0, launcher.playerCount);
        // Under load the service may not have closed the first room yet; a search landing in it would hear
        // the first connection's own entry announcement late.
        var registry = service.Services.GetRequiredService<Threemill.Server.Rooms.RoomRegistry>();
        h.Until(() => registry.roomCount == 0, what: "the first room to close");

        if (!searchAgain)
        {
            // The cancelled search is over: its give-up never shows up later.
            RunTo(h, started + 53);
            // By 53 a give-up still running would have passed 50 and 52 and swapped its first
            // notice for the second, so the check on "search failed" is the one that would catch
            // it.
            Assert.False(h.Shown("no opponent"));
            Assert.False(h.Shown("search failed"));
            return;
        }

        // A new search 7 seconds after the cancel counts from the start value again: its own entry makes 2.
        RunTo(h, started + 11);
        h.Tap("play");
        var again = h.Device.Time.Now;
        h.Until(() => h.Device.Rooms.InRoom, what: "the second search's room");
        Assert.Equal(2, launcher.playerCount);

        // The first search's 50 seconds pass without touching the second one.
        RunTo(h, started + 50.5);
        // The second search is only about 39.5 seconds old here (50.5 less 11), so a give-up now
        // could come only from the first one.
        Assert.True(h.Device.Rooms.InRoom);
        Assert.True(h.Shown("search panel"));
        Assert.False(h.Shown("no opponent"));
        Assert.Equal(2, launcher.playerCount);

        // Counted from the second tap, this is about 60.9 seconds after the first.
        RunTo(h, again + 49.9);
        Assert.True(h.Device.Rooms.InRoom);
        RunTo(h, again + 50.1);
        Assert.False(h.Device.Rooms.IsConnected);
        Assert.True(h.Shown("no opponent"));
        Assert.Equal(0, launcher.playerCount);
        RunTo(h, again + 52.1);
        Assert.True(h.Shown("search failed"));
    }

    [Fact]
    public async Task The_search_panel_shows_how_long_the_search_has_run()
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        h.Tap("play");
        var started = h.Device.Time.Now;
        h.Until(() => h.Device.Rooms.InRoom, what: "a room");
        RunTo(h, started + 47.5);
        // 47.5 seconds reads 0:47, so the clock drops the fraction and does not round up. Stopping
        // at the half second also keeps the check away from the moment the text changes.
        Assert.Equal("Searching for 0:47", h.Get<UiText>("search clock").Text);
    }

    [Fact]
    public async Task A_friend_s_room_is_made_for_two_on_a_home_screen_not_yet_connected()
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        Assert.False(h.Device.Rooms.IsConnected);
        h.Tap("friend button");
        // Without a name there is nothing to make, and the panel says so.
        h.Tap("create room");
        Assert.True(h.Shown("no room"));
        Assert.False(h.Shown("search panel"));
        Assert.False(h.Device.Rooms.IsConnected);
        h.TypeInto("room name", "pine bench");
        Assert.False(h.Shown("no room"));
        h.Tap("create room");
        Assert.True(h.Shown("search panel"));
        h.Until(() => h.Device.Rooms.InRoom, what: "the friend's room");

        var room = h.Device.Rooms.CurrentRoom!;
        Assert.Equal("pine bench", room.Name);
        // Hidden, so that a random search does not land in a room meant for a friend.
        Assert.False(room.IsVisible);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(2, h.Find<Launcher>().playerCount);

        // The waiting panel names the room, and covers the create control: pressing where it was starts nothing.
        Assert.Equal(Launcher.FriendTitle, h.Get<UiText>("search title").Text);
        Assert.Equal(Launcher.FriendLine("pine bench"), h.Get<UiText>("search line").Text);
        // The line above compares the text with what FriendLine itself returns; this one makes
        // sure the name, in its curly quotes, is really in it.
        Assert.Contains("\u201Cpine bench\u201D", h.Get<UiText>("search line").Text);
        var launcher = h.Find<Launcher>();
        // Read before the covered control is pressed, so that an unchanged value afterwards shows
        // that no new search began.
        var search = launcher.search;
        h.Run(2f);
        h.Tap("create room");
        h.Frame();
        Assert.Equal(search, launcher.search);
        // The search's clock runs on from the first press: at least the 2 seconds run here, never back to 0.
        var clock = h.Get<UiText>("search clock").Text.Split(' ')[^1].Split(':');
        Assert.True(int.Parse(clock[0], CultureInfo.InvariantCulture) * 60 + int.Parse(clock[1], CultureInfo.InvariantCulture) >= 2, string.Join(':', clock));
        Assert.True(h.Device.Rooms.InRoom);

        // A random search afterwards speaks of an opponent again.
        h.Tap("cancel search");
        // Cancelling leaves the named-room panel open, and "play" is not shown while it is, so the
        // way back comes first.
        h.Tap("named back");
        h.Tap("play");
        Assert.Equal(Launcher.RandomTitle, h.Get<UiText>("search title").Text);
        // The way a first press goes is no fault worth a warning.
        Assert.DoesNotContain(h.Device.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not connected and ready"));
    }

    [Theory]
    [InlineData("play")]
    [InlineData("join room")]
    public async Task The_normal_road_of_a_search_warns_of_nothing(string control)
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        // The two controls end differently: "play" gets a room, while joining a name nobody has
        // made gets the "no room" notice. Each way is then backed out of and entered again, so the
        // log covers the return too.
        if (control == "join room")
        {
            h.Tap("friend button");
            h.TypeInto("room name", "no such room");
        }
        h.Tap(control);
        h.Until(() => h.Device.Rooms.InRoom || h.Shown("no room"), what: "the search's answer");
        h.Tap(control == "play" ? "cancel search" : "named back");
        h.Tap(control == "play" ? "play" : "friend button");
        h.Run(0.5f);
        // Stricter than the name says: errors fail it as well as warnings, over the whole life of
        // the device.
        Assert.DoesNotContain(h.Device.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public async Task A_named_room_that_is_not_there_is_said_at_once_with_the_offer_to_make_it()
    {
        using var h = await HomeKit.Player(service, 100);
        h.Home();
        var launcher = h.Find<Launcher>();
        h.Tap("friend button");
        h.TypeInto("room name", "elm");
        h.Tap("join room");
        var asked = h.Device.Time.Now;
        h.Until(() => h.Shown("no room"), what: "the notice");

        // Well short of the 50 seconds a search may run, so the notice comes from the service's
        // answer and not from the timeout.
        Assert.True(h.Device.Time.Now - asked < 10);
        Assert.False(h.Shown("search panel"));
        Assert.Contains("\u201Celm\u201D", h.Get<UiText>("no room text").Text);
        Assert.True(h.Shown("create room"));
        // Unlike a give-up or a cancel, a failed join keeps the connection, ready for the offer to
        // make the room.
        Assert.True(h.Device.Rooms.IsConnectedAndReady);
        Assert.Equal(0, launcher.playerCount);

        // The failed search gives nothing up later.
        h.Run(55f);
        Assert.False(h.Shown("no opponent"));
        Assert.True(h.Device.Rooms.IsConnectedAndReady);

        // A changed name takes the notice away; the offer makes the room, for two.
        h.TypeInto("room name", "wood");
        Assert.False(h.Shown("no room"));
        h.Tap("create room");
        h.Until(() => h.Device.Rooms.InRoom, what: "the room");
        Assert.Equal("elmwood", h.Device.Rooms.CurrentRoom!.Name);
        Assert.Equal(2, h.Device.Rooms.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void A_count_held_at_3_asks_for_the_match_screen_every_frame_until_it_comes()
    {
        // Without a match screen in the table the load never completes, so the asking shows.
        using (var h = new Harness(ScreenTable.All.Take(3).ToArray()))
        {
            h.Load(ScreenId.Home);
            // The panel and the count are set by hand, in place of a search and a second player's
            // entry; the panel has to be up for its closing to prove anything.
            h.Get<UiPanel>("search panel").GameObject.SetActive(true);
            h.Find<Launcher>().playerCount = 3;
            h.Frames(5);
            // One error for each of the five frames: the request is repeated while the count stays
            // at 3, not made once.
            Assert.Equal(5, h.Device.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "no screen 3"));
            Assert.Equal(ScreenId.Home, h.Screen.Index);
            Assert.False(h.Shown("search panel"));
        }

        using var full = new Harness(ScreenTable.All);
        full.Load(ScreenId.Home);
        full.Find<Launcher>().playerCount = 3;
        full.Frame();
        Assert.Equal(ScreenId.Match, full.Screen.Index);
    }

    [Fact]
    public void The_home_screen_marks_the_matchmaking_start_and_follows_the_master_s_loads()
    {
        using var h = new Harness(ScreenTable.All);
        // Set to something other than 1 beforehand, so the value read below must have been written
        // by loading the screen.
        h.Prefs.SetInt(Keys.activator, 3);
        h.Load(ScreenId.Home);
        Assert.Equal(1, h.Prefs.GetInt(Keys.activator));
        // With this on, a joiner is taken to the match by the master's load, without its own count
        // having to reach 3.
        Assert.True(h.Device.Rooms.AutomaticallySyncScene);
        Assert.Equal(1, h.Find<Launcher>().playerCount);
    }

    /// <summary>
    /// Runs to an absolute device time. Each call works out what is left from the current clock, so
    /// frames that overshoot one mark do not add up over the next.
    /// </summary>
    static void RunTo(Harness h, double time) => h.Run((float)(time - h.Device.Time.Now));
}
