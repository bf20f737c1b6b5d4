using Threemill.Economy;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Shell;

/// <summary>The update flag as the home screen reads it from a real service.</summary>
public sealed class UpdateCheckTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData(null, false)]
    [InlineData("\"1\"", false)] // the text 1 in quotes is no decimal integer
    [InlineData("-1", false)]
    public async Task Only_the_integer_1_shows_the_notice_and_hides_play_the_friend_s_room_and_earn(string? flag, bool notice)
    {
        if (flag is not null) await HomeKit.Put(service, "admin098", flag);
        using var h = await HomeKit.Player(service, 50);

        // Every start of the home screen reads it afresh.
        for (var visit = 0; visit < 2; visit++)
        {
            h.Home();
            var check = h.Find<updatecheck>();
            // The friend's room panel, opened before the flag arrived, is no way round the notice either.
            check.showcustomimgae();
            Assert.True(h.Shown("named room"));
            if (notice) h.Until(() => check.s is not null, what: "the flag");
            else h.RunUntil(() => false, 1.5f, realMillisPerFrame: 4);
            h.Frame();
            Assert.Equal(notice, h.Shown("update notice"));
            Assert.Equal(!notice, h.Shown("named room"));
            // Back from the friend's room panel (its Back control), the rows of the home screen show again.
            check.hidecustom();
            h.Frame();
            Assert.Equal(!notice, h.Shown("play"));
            Assert.Equal(!notice, h.Shown("earn"));
            Assert.Equal(!notice, h.Shown("friend button"));
            Assert.Equal(notice, check.s is not null);
            if (notice) Assert.Equal(1, check.mn);
        }
    }

    [Fact]
    public async Task The_home_screen_clears_the_offline_mark_and_leads_to_the_offline_game()
    {
        using var h = await HomeKit.Player(service, 50);
        h.Prefs.SetInt(Keys.offline, 1);
        h.Home();
        Assert.Equal(0, h.Prefs.GetInt(Keys.offline));

        h.Tap("offline button");
        Assert.True(h.Shown("offline panel"));
        h.Tap("offline close");
        Assert.False(h.Shown("offline panel"));
        h.Tap("offline button");
        h.Tap("offline start");
        Assert.Equal(ScreenId.OfflineGame, h.Screen.Index);
        Assert.Equal(1, h.Prefs.GetInt(Keys.offline));
    }
}
