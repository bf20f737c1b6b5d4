using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>The home screen's balance display against a real service: pending changes, their keys, and their limits.</summary>
public sealed class BalanceTests : IAsyncLifetime
{
    readonly TestReceipts receipts = new();
    TestService service = null!;

    // These tests count a device's changes; the daily cap and spacing of paid views have tests of their own.
    public async Task InitializeAsync() => service = await TestService.StartAsync(receipts.Install, "--Coins:VideoSpacingSeconds=0");

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    static readonly string[] Flags = [Keys.videoreward, Keys.rewaerset, Keys.youlost];

    // The player starts with 50 and plays a match, which takes 20 at its start; the opponent reported the loss.
    // A won match then pays both fees, a lost one nothing more, a video 5.
    [Theory]
    [InlineData(1, 0, 0, 5)]
    [InlineData(0, 1, 0, 40)]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 1, 0, 45)]
    [InlineData(1, 0, 1, 5)]
    [InlineData(1, 1, 1, 45)]
    public async Task Pending_changes_found_in_one_frame_are_each_applied_once(int video, int win, int loss, int change)
    {
        using var h = await HomeKit.Player(service, 50);
        var (match, opponent) = await HomeKit.Match(service, h);
        using var _ = opponent;
        // The referee settled the match when it ended, before this home screen: won here, or lost.
        if (win == 1) await HomeKit.Settle(service, match, h.Uid());
        else if (loss == 1) await HomeKit.Settle(service, match, opponent.Uid());
        h.Prefs.SetString(Keys.videoreceipt, "good-" + Guid.NewGuid().ToString("N"));
        h.Prefs.SetInt(Keys.videoreward, video);
        h.Prefs.SetInt(Keys.rewaerset, win);
        h.Prefs.SetInt(Keys.youlost, loss);

        h.Home();
        // The new balance shows at once, before the service has answered.
        Assert.Equal((30 + change).ToString(), h.Shown());
        Assert.All(Flags, f => Assert.Equal(0, h.Prefs.GetInt(f)));
        Assert.True(h.Shown("balance busy"));

        h.Until(() => h.Shown("balance") && h.Balance().u!.coin == 30 + change, what: "the read-back");
        Assert.Equal((30 + change).ToString(), h.Shown());
        // A loss held back for the win's answer is sent after it: the journal empties once the service answered both.
        h.Until(() => Flags.All(f => h.Prefs.GetString(CoinJournal.KeyOf(f)).Length == 0), what: "every answer");
        Assert.Equal(30 + change, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public async Task Pending_changes_wait_until_the_first_record_is_shown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-h1-" + Guid.NewGuid().ToString("N")[..8]);
        string uid;
        using (var h = await HomeKit.Player(service, null, profileDir: dir))
        {
            uid = h.Uid();
            h.Prefs.SetInt(Keys.youlost, 1);
            h.Prefs.SetInt(Keys.videoreward, 1);
            h.Prefs.SetString(Keys.videoreceipt, "good-wait");
            h.Load(ScreenId.Home);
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
            Assert.Equal(1, h.Prefs.GetInt(Keys.youlost));
            Assert.Equal(1, h.Prefs.GetInt(Keys.videoreward));
            await HomeKit.Record(service, h, 40);
        }

        // The video pays; the loss names no match the service started, so there is nothing to report.
        using (var again = HomeKit.Relaunch(service, dir))
        {
            again.Home();
            again.Until(() => again.Balance().u!.coin == 45, what: "the read-back");
            Assert.Equal(45, await HomeKit.Coin(service, uid));
            Assert.Equal(0, again.Prefs.GetInt(Keys.youlost));
        }
        // A reply still on its way may log into the folder as it goes; its leftovers are the system's to clear.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_lost_match_costs_nothing_more_at_home_and_is_reported_at_most_once_per_home_screen()
    {
        using var h = await HomeKit.Player(service, 50);
        var (match, opponent) = await HomeKit.Match(service, h);
        using var _ = opponent;
        h.Prefs.SetInt(Keys.youlost, 1);
        h.Home();
        // The fee was taken when the match started; the display takes nothing off a second time.
        Assert.Equal("30", h.Shown());
        h.Until(() => h.Prefs.GetString(CoinJournal.KeyOf(Keys.youlost)) == "", what: "the loss report");
        Assert.Equal(30, await HomeKit.Coin(service, h.Uid()));

        h.Prefs.SetInt(Keys.youlost, 1);
        h.Frame();
        Assert.Equal(0, h.Prefs.GetInt(Keys.youlost));
        Assert.Equal("", h.Prefs.GetString(CoinJournal.KeyOf(Keys.youlost)));

        // The report reached the service, but pays nobody: the opponent's claim waits for the referee, whose result pays.
        var win = await opponent.Send(CoinOps.Win, "win-" + match, CoinWire.MatchMember, match);
        Assert.True(win.Answer!.Pending);
        Assert.Equal((30, 80), (await HomeKit.Coin(service, h.Uid()), await HomeKit.Coin(service, opponent.Uid())));
        await HomeKit.Settle(service, match, opponent.Uid());
        win = await opponent.Send(CoinOps.Win, "win-again-" + match, CoinWire.MatchMember, match);
        Assert.Equal((40, 120), (win.Answer!.Amount, win.Answer.Balance));
        Assert.Equal(30, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public async Task A_loss_with_no_match_started_costs_nothing()
    {
        using var h = await HomeKit.Player(service, 10);
        h.Prefs.SetInt(Keys.youlost, 1);
        h.Home();
        Assert.Equal("10", h.Shown());
        h.RunUntil(() => false, 1.5f, realMillisPerFrame: 2);
        Assert.Equal(10, await HomeKit.Coin(service, h.Uid()));
        Assert.Equal(0, h.Prefs.GetInt(Keys.youlost));
    }

    // A video taken on an earlier visit, found in the journal at start: "~" marks one whose flag the app may not
    // have cleared before it died; "applied" says whether the service got it before the app died. A flag found
    // set besides is a second video, with a receipt of its own.
    [Theory]
    [InlineData("video-k1:good-1", 0, true, 5)]
    [InlineData("video-k1:good-1", 0, false, 5)]
    [InlineData("video-k1:good-1~", 1, false, 5)]
    [InlineData("video-k1:good-1~", 0, true, 5)]
    [InlineData("video-k1:good-1", 1, true, 10)]
    public async Task A_change_resent_after_a_crash_counts_once(string journal, int flag, bool applied, int gained)
    {
        var receipt = "good-" + Guid.NewGuid().ToString("N");
        journal = journal.Replace("good-1", receipt);
        using var h = await HomeKit.Player(service, 50);
        if (applied) Assert.NotNull((await h.Send(CoinOps.Video, "video-k1", CoinWire.ReceiptMember, receipt)).Answer);
        h.Prefs.SetString(CoinJournal.KeyOf(Keys.videoreward), journal);
        h.Prefs.SetInt(Keys.videoreward, flag);
        h.Prefs.SetString(Keys.videoreceipt, receipt + "-second");

        h.Home();
        h.Until(() => h.Prefs.GetString(CoinJournal.KeyOf(Keys.videoreward)) == "", what: "the journal to empty");
        h.Run(2f);
        Assert.Equal(0, h.Prefs.GetInt(Keys.videoreward));
        Assert.Equal(50 + gained, await HomeKit.Coin(service, h.Uid()));
        h.Until(() => h.Balance().u!.coin == 50 + gained, what: "the read-back");
    }

    [Fact]
    public async Task A_failed_change_is_sent_again_under_its_key_until_it_lands()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        receipts.failing = true;
        h.Prefs.SetString(Keys.videoreceipt, "good-retried");
        h.Prefs.SetInt(Keys.videoreward, 1);
        h.Frame();
        var entry = h.Prefs.GetString(CoinJournal.KeyOf(Keys.videoreward));
        Assert.StartsWith("video-", entry);
        h.Until(() => h.Device.Log.Contains(LogLevel.Warning, "coin change video not answered"), what: "the failure");

        receipts.failing = false;
        h.Until(() => h.Prefs.GetString(CoinJournal.KeyOf(Keys.videoreward)) == "", what: "the retry to land");
        Assert.Equal(55, await HomeKit.Coin(service, h.Uid()));
        h.Until(() => h.Balance().u!.coin == 55, what: "the read-back after the retry");
        // The retry was the same change: sending its key again changes nothing.
        var again = await h.Send(CoinOps.Video, entry[..entry.IndexOf(':')], CoinWire.ReceiptMember, "good-retried");
        Assert.Equal(55, again.Answer!.Balance);
        Assert.Equal(55, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public async Task A_refused_change_is_dropped_and_the_display_shows_what_the_service_holds()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Prefs.SetString(Keys.videoreceipt, "forged");
        h.Prefs.SetInt(Keys.videoreward, 1);
        h.Home();
        Assert.Equal("55", h.Shown());
        h.Until(() => h.Prefs.GetString(CoinJournal.KeyOf(Keys.videoreward)) == "", what: "the refusal");
        h.Until(() => h.Shown() == "50", what: "the read-back");
        Assert.True(h.Device.Log.Contains(LogLevel.Info, "receipt-refused"));
    }

    [Fact]
    public async Task Cancelling_a_search_disconnects_and_resets_the_count()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        h.Tap("play");
        h.Until(() => h.Device.Rooms.InRoom, what: "a room");
        h.Tap("cancel search");
        Assert.False(h.Device.Rooms.IsConnected);
        Assert.Equal(0, h.Find<Threemill.Matchmaking.Launcher>().playerCount);
        Assert.False(h.Shown("search panel"));
    }

    [Fact]
    public async Task The_play_controls_stay_in_view_while_a_change_is_settled()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Home();
        Assert.False(h.Shown("controls veil"));
        // The welcome reward's fresh read: busy for the second the read-back takes.
        h.Prefs.SetInt(Keys.first, 1);
        h.Frame();
        Assert.True(h.Shown("balance busy"));
        Assert.True(h.Shown("play"));
        Assert.True(h.Shown("friend button"));
        h.Until(() => !h.Shown("balance busy") && h.Prefs.GetInt(Keys.first) == 2, what: "the read-back");
        Assert.True(h.Shown("play"));
        Assert.False(h.Shown("controls veil"));
    }
}
