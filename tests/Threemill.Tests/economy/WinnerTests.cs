using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>The winner's screen: its timeline, its button and sounds, and what the next home screen settles.</summary>
public sealed class WinnerTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    // Both players start with 100; the match took 20 from each when it started, and the referee paid the win when it
    // ended, before the winner's screen: closing the app at any moment of it loses nothing.
    [Theory]
    [InlineData(0.5f, 120)] // closed while celebrating: the next home screen reports a loss, which pays and takes nothing
    [InlineData(3.9f, 120)]
    [InlineData(4.1f, 120)] // closed after the flags changed: the win is claimed and answered with the payout
    [InlineData(5.9f, 120)]
    public async Task A_winner_whose_app_closes_at_any_moment_of_the_winner_s_screen_keeps_its_payout(float closedAt, int balance)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-h1-" + Guid.NewGuid().ToString("N")[..8]);
        string uid;
        using (var h = await HomeKit.Player(service, 100, profileDir: dir))
        {
            uid = h.Uid();
            var (match, opponent) = await HomeKit.Match(service, h);
            using var _ = opponent;
            await HomeKit.Settle(service, match, h.Uid());
            h.Prefs.SetInt(Keys.youlost, 1); // as the match screen leaves it
            h.Load(ScreenId.Winner);
            h.Run(closedAt);
            Assert.Equal(ScreenId.Winner, h.Screen.Index);
        }

        using (var again = HomeKit.Relaunch(service, dir))
        {
            again.Home();
            again.Until(() => again.Balance().u!.coin == balance, what: "the settled balance");
            Assert.Equal(balance, await HomeKit.Coin(service, uid));
            Assert.Equal(0, again.Prefs.GetInt(Keys.youlost));
            Assert.Equal(0, again.Prefs.GetInt(Keys.rewaerset));
        }
        // A reply still on its way may log into the folder as it goes; its leftovers are the system's to clear.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_screen_goes_home_at_six_seconds_where_the_win_is_paid()
    {
        using var h = await HomeKit.Player(service, 100);
        var (match, opponent) = await HomeKit.Match(service, h);
        using var _ = opponent;
        await HomeKit.Settle(service, match, h.Uid());
        h.Prefs.SetInt(Keys.youlost, 1);
        h.Load(ScreenId.Winner);
        h.Run(5.95f);
        Assert.Equal(ScreenId.Winner, h.Screen.Index);
        h.Run(0.1f);
        Assert.Equal(ScreenId.Home, h.Screen.Index);
        h.Until(() => h.Balance().u is { coin: 120 }, what: "the reward");
        Assert.Equal(120, await HomeKit.Coin(service, h.Uid()));
    }

    [Fact]
    public void The_button_changes_what_is_shown_but_not_the_timeline()
    {
        using var h = new Harness(ScreenTable.All);
        h.Load(ScreenId.Winner);
        var c = h.Find<endsc>();
        AudioSource Sound(int slot) => c.ob[slot]!.Require<AudioSource>();
        bool Slot(int slot) => c.ob[slot]!.ActiveInHierarchy;

        Assert.False(h.Shown("curtain"));
        Assert.All(new[] { 0, 5, 6, 7 }, k => Assert.True(Slot(k)));
        Assert.False(Slot(1));
        // The way home is said from the start, pressed or not.
        Assert.True(Slot(4));
        Assert.Equal(1, Sound(2).Plays);
        Assert.Equal(0, Sound(3).Plays);
        h.Run(1.05f);
        Assert.False(Sound(2).IsPlaying);
        Assert.Equal(1, Sound(3).Plays);

        h.Tap("winner button");
        Assert.Equal(1, c.i);
        Assert.False(Slot(0));
        Assert.True(Slot(1));
        Assert.True(Slot(4));
        Assert.Equal(1, Sound(1).Plays);
        Assert.False(h.Shown("loading"));

        // The button went with the banner: a second tap where it was leaves the reward and the decoration up.
        Assert.False(h.Shown("winner button"));
        h.Tap("winner button");
        Assert.All(new[] { 1, 4, 5, 6, 7 }, k => Assert.True(Slot(k)));
        Assert.False(h.Shown("loading"));

        // The controller's own later presses, should anything call it again, still only show loading.
        c.buttoncaller();
        c.buttoncaller();
        Assert.True(h.Shown("loading"));
        Assert.All(new[] { 1, 5, 6, 7 }, k => Assert.False(Slot(k)));
        Assert.Equal(1, Sound(1).Plays);

        h.Run(3f);
        Assert.Equal(1, h.Prefs.GetInt(Keys.rewaerset));
        Assert.Equal(ScreenId.Winner, h.Screen.Index);
        h.Run(2f);
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }
}
