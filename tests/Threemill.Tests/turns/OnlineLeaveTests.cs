using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Match;
using Threemill.Turns;

namespace Threemill.Tests.Turns;

/// <summary>Leaving or pausing a match takes both devices to the interrupted-match screen.</summary>
public sealed class OnlineLeaveTests
{
    static bool BothOn(OnlineMatch m, int screen) => m.side2.ScreenIndex == screen && m.side1.ScreenIndex == screen;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Back_on_either_device_takes_both_to_the_interrupted_match_screen_and_closes_neither_app(int side)
    {
        await using var m = await OnlineMatch.Start();
        var presser = m.Side(side);
        presser.h.HoldKey(Key.Back);
        presser.Frames(1); // the sender handles its own "check" within the send
        Assert.Equal(ScreenTable.interrupted, presser.ScreenIndex);
        m.Until(() => BothOn(m, ScreenTable.interrupted), "both on the interrupted-match screen");
        presser.h.HoldKey(Key.Back, false);
        m.Rounds(10);

        foreach (var b in new[] { m.side2, m.side1 })
        {
            Assert.Equal(ScreenTable.interrupted, b.ScreenIndex);
            Assert.False(b.h.device.quitRequested);
            Assert.Equal(1, b.h.prefs.GetInt(Keys.youlost)); // the fee stays due on both
            Assert.False(b.h.device.rooms.InRoom); // the screen's home button left the room
        }

        // The screen's interstitial advert covers it first; once closed, the home button is the player's again.
        m.Until(() => m.side1.h.device.ads.covering is InterstitialAd, "the interstitial on side 1");
        m.Rounds((int)(AdLayout.CloseDelay * 60) + 1);
        m.side1.h.TapAt(AdLayout.CloseCentre);
        Assert.Null(m.side1.h.device.ads.covering);

        // Its home button leads home.
        var home = m.side1.h.screen.Find("home button")!;
        Assert.Equal(3, home.Require<startl>().option);
        m.side1.h.TouchDownWorld(home.transform.position);
        m.Rounds(1);
        m.side1.h.TouchUp();
        m.Until(() => m.side1.ScreenIndex == ScreenTable.home, "side 1 at home");
    }

    [Fact]
    public void Without_a_room_Back_held_sends_every_frame_and_changes_nothing_and_Menu_only_closes_the_app()
    {
        using var b = new MatchBoard(swapid: 2);
        b.h.HoldKey(Key.Back);
        b.h.Frames(5);
        b.h.HoldKey(Key.Back, false);
        b.h.device.SetPaused(true);
        b.h.Frame();
        Assert.Equal(6, b.h.device.rooms.Refused("check")); // one a frame while Back was held, one for the pause
        // The log says so once, not once a frame.
        Assert.Single(b.h.device.log.entries, e => e.text.Contains("remote call 'check' refused: not in a room"));
        Assert.Equal(ScreenTable.match, b.ScreenIndex);
        Assert.False(b.h.device.quitRequested);

        b.h.HoldKey(Key.Menu);
        b.h.Frame();
        Assert.True(b.h.device.quitRequested);
        Assert.Equal(ScreenTable.match, b.ScreenIndex);
    }

    [Theory]
    [InlineData(Key.Menu)]
    [InlineData(Key.Home)]
    public async Task Menu_and_Home_send_check_then_quit_the_app_where_they_were_pressed(Key key)
    {
        await using var m = await OnlineMatch.Start();
        m.side1.h.HoldKey(key);
        m.side1.Frames(1);
        Assert.True(m.side1.h.device.quitRequested);
        m.Until(() => m.side2.ScreenIndex == ScreenTable.interrupted, "side 2 on the interrupted-match screen");
        Assert.False(m.side2.h.device.quitRequested);
        Assert.Equal(ScreenTable.interrupted, m.side1.ScreenIndex); // its own copy ran before the quit
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task Pausing_the_app_sends_check_unless_cooschek_is_set(int cooschek, bool interrupts)
    {
        await using var m = await OnlineMatch.Start();
        foreach (var b in new[] { m.side2, m.side1 }) b.h.Get<checker>("leave").cooschek = cooschek;
        var device = m.side2.h.device;
        device.SetPaused(true);
        m.Rounds(5);
        device.SetPaused(false);
        if (interrupts)
        {
            m.Until(() => BothOn(m, ScreenTable.interrupted), "both on the interrupted-match screen");
            return;
        }
        m.side2.Run(1f);
        Assert.True(BothOn(m, ScreenTable.match));
        Assert.False(device.quitRequested);
        // The match goes on: the side to move still plays.
        m.Move(4, 5);
        Assert.Equal(2, m.side1.Place(5).recive);
    }
}
