using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>The home screen's balance display against a real service: pending changes, their keys, and their limits.</summary>
public sealed class BalanceTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    static readonly string[] Flags = [Keys.videoreward, Keys.rewaerset, Keys.youlost];

    [Theory]
    [InlineData(1, 0, 0, 5)]
    [InlineData(0, 1, 0, 20)]
    [InlineData(0, 0, 1, -20)]
    [InlineData(1, 1, 0, 25)]
    [InlineData(1, 0, 1, -15)]
    [InlineData(1, 1, 1, 5)]
    public async Task Pending_changes_found_in_one_frame_are_each_applied_once(int video, int win, int fee, int change)
    {
        using var h = await HomeKit.Player(service, 50);
        h.prefs.SetInt(Keys.videoreward, video);
        h.prefs.SetInt(Keys.rewaerset, win);
        h.prefs.SetInt(Keys.youlost, fee);

        h.Home();
        // The new balance shows at once, before the service has answered.
        Assert.Equal((50 + change).ToString(), h.Shown());
        Assert.All(Flags, f => Assert.Equal(0, h.prefs.GetInt(f)));
        Assert.True(h.Shown("balance busy"));

        h.Until(() => h.Shown("balance") && h.Balance().u!.coin == 50 + change, what: "the read-back");
        Assert.Equal((50 + change).ToString(), h.Shown());
        h.Run(3f);
        Assert.Equal(50 + change, await HomeKit.Coin(service, h.Uid()));
        Assert.All(Flags, f => Assert.Equal("", h.prefs.GetString(CoinJournal.KeyOf(f))));
    }

    [Fact]
    public async Task Pending_changes_wait_until_the_first_record_is_shown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-h1-" + Guid.NewGuid().ToString("N")[..8]);
        string uid;
        using (var h = await HomeKit.Player(service, null, profileDir: dir))
        {
            uid = h.Uid();
            h.prefs.SetInt(Keys.youlost, 1);
            h.prefs.SetInt(Keys.videoreward, 1);
            h.Load(ScreenTable.home);
            h.Run(0.5f);
            h.RunUntil(() => false, 3f, realMillisPerFrame: 2);

            // No record to show: the screen stays loading and both changes stay pending.
            Assert.False(h.Balance().advall);
            Assert.True(h.Shown("balance busy"));
            Assert.False(h.Shown("balance"));
            // The controls stay in view, dimmed and out of reach, until the balance is known.
            Assert.True(h.Shown("play"));
            Assert.True(h.Shown("controls veil"));
            h.Tap("play");
            Assert.False(h.Shown("search panel"));
            Assert.False(h.Shown("low balance"));
            Assert.Equal(1, h.prefs.GetInt(Keys.youlost));
            Assert.Equal(1, h.prefs.GetInt(Keys.videoreward));
            await h.device.db.GetReference("users/" + uid).SetRawJsonValueAsync(new userdetails("ann", "", 40, 0).ToJson());
        }

        using var again = HomeKit.Relaunch(service, dir);
        again.Home();
        again.Until(() => again.Balance().u!.coin == 25, what: "the read-back");
        Assert.Equal(25, await HomeKit.Coin(service, uid));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_entry_fee_is_taken_at_most_once_per_home_screen()
    {
        using var h = await HomeKit.Player(service, 50);
        h.prefs.SetInt(Keys.youlost, 1);
        h.Home();
        h.Until(() => h.Balance().u!.coin == 30, what: "the first fee");

        h.prefs.SetInt(Keys.youlost, 1);
        h.Frame();
        Assert.Equal(0, h.prefs.GetInt(Keys.youlost));
        h.RunUntil(() => false, 2f, realMillisPerFrame: 2);
        Assert.Equal(30, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal("30", h.Shown());

        // A new visit of the home screen may take the next one.
        h.prefs.SetInt(Keys.youlost, 1);
        h.Home();
        h.Until(() => h.Balance().u!.coin == 10, what: "the second visit's fee");
    }

    [Fact]
    public async Task Nothing_stops_a_negative_balance()
    {
        using var h = await HomeKit.Player(service, 10);
        h.prefs.SetInt(Keys.youlost, 1);
        h.Home();
        Assert.Equal("-10", h.Shown());
        h.Until(() => h.Balance().u!.coin == -10, what: "the read-back");
    }

    // A change taken on an earlier visit, found in the journal at start: "~" marks one whose flag the app may not
    // have cleared before it died; "applied" says whether the service got it before the app died.
    [Theory]
    [InlineData("rewaerset-k1", 0, true, 20)]
    [InlineData("rewaerset-k1", 0, false, 20)]
    [InlineData("rewaerset-k1~", 1, false, 20)]
    [InlineData("rewaerset-k1~", 0, true, 20)]
    [InlineData("rewaerset-k1", 1, true, 40)]
    public async Task A_change_resent_after_a_crash_counts_once(string journal, int flag, bool applied, int gained)
    {
        using var h = await HomeKit.Player(service, 50);
        if (applied) await h.Increment(20, "rewaerset-k1");
        h.prefs.SetString(CoinJournal.KeyOf(Keys.rewaerset), journal);
        h.prefs.SetInt(Keys.rewaerset, flag);

        h.Home();
        h.Until(() => h.prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset)) == "", what: "the journal to empty");
        h.Run(2f);
        Assert.Equal(0, h.prefs.GetInt(Keys.rewaerset));
        Assert.Equal(50 + gained, await HomeKit.Coin(service, h.Uid()));
        h.Until(() => h.Balance().u!.coin == 50 + gained, what: "the read-back");
    }

    [Fact]
    public async Task A_failed_change_is_sent_again_under_its_key_until_it_lands()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        // A balance the service cannot add to makes the increment fail.
        await HomeKit.Put(service, $"users/{h.Uid()}/coin", "\"broken\"");
        h.prefs.SetInt(Keys.rewaerset, 1);
        h.Frame();
        var key = h.prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset));
        Assert.StartsWith("rewaerset-", key);
        h.Until(() => h.device.log.Contains(LogLevel.Warning, "coin change +20 not written"), what: "the failure");

        await HomeKit.Put(service, $"users/{h.Uid()}/coin", "50");
        h.Until(() => h.prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset)) == "", what: "the retry to land");
        Assert.Equal(70, await HomeKit.Coin(service, h.Uid()));
        h.Until(() => h.Balance().u!.coin == 70, what: "the read-back after the retry");
        // The retry was the same change: sending its key again changes nothing.
        Assert.Equal(70, await h.Increment(20, key));
    }

    [Fact]
    public async Task Cancelling_a_search_disconnects_and_resets_the_count()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        h.Tap("play");
        h.Until(() => h.device.rooms.InRoom, what: "a room");
        h.Tap("cancel search");
        Assert.False(h.device.rooms.IsConnected);
        Assert.Equal(0, h.Find<Threemill.Matchmaking.Launcher>().playerCount);
        Assert.False(h.Shown("search panel"));
    }

    [Fact]
    public async Task The_play_controls_stay_in_view_while_a_change_is_settled()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        Assert.False(h.Shown("controls veil"));
        h.prefs.SetInt(Keys.videoreward, 1);
        h.Frame();
        Assert.True(h.Shown("balance busy"));
        Assert.True(h.Shown("play"));
        Assert.True(h.Shown("friend button"));
        h.Until(() => !h.Shown("balance busy") && h.Balance().u!.coin == 55, what: "the read-back");
        Assert.True(h.Shown("play"));
        Assert.False(h.Shown("controls veil"));
    }
}
