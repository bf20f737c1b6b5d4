using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Match;
using Threemill.Turns;

namespace Threemill.Tests.Turns;

/// <summary>
/// Leaving a match (Back, Menu, Home, pausing the app, or leaving the room) loses it: the leaver goes to the
/// interrupted-match screen and its fee goes, the other device shows the win, and the service pays that win at once.
/// </summary>
public sealed class OnlineLeaveTests
{
    /// <summary>The leaver lost its 20, the other won both fees, and the books add up.</summary>
    static void AssertForfeited(OnlineMatch m, MatchBoard leaver)
    {
        var stays = m.OtherThan(leaver);
        // Paid by the service the moment the match was left, before any device asks.
        m.Until(() => m.Coin(stays) == 120, "the payout of both fees");
        Assert.Equal(80, m.Coin(leaver));
        m.Until(() => stays.ScreenIndex == ScreenId.Home && stays.h.Shown("coin notice"), "the winner at home");
        Assert.Equal((leaver.Side == 1 ? "Red" : "Blue") + " left the match \u2014 match won: +40 (your 20 back, 20 won)",
            stays.h.Get<UiText>("coin notice text").Text);
        m.service.AssertBooksBalance();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Back_on_either_device_loses_the_match_there_and_wins_it_for_the_other_and_closes_neither_app(int side)
    {
        await using var m = await OnlineMatch.Start();
        var presser = m.Side(side);
        var other = m.OtherThan(presser);
        presser.h.HoldKey(Key.Back);
        presser.Frames(1); // the sender handles its own "check" within the send
        Assert.Equal(ScreenId.Interrupted, presser.ScreenIndex);
        presser.h.HoldKey(Key.Back, false);
        m.Until(() => other.h.Shown("winner banner"), "the win on the other device");
        Assert.Equal((side == 1 ? "Red" : "Blue") + " left the match", finish.WonBy(other.h.Device, other.h.Prefs.GetString(Keys.matchid)));
        m.Until(() => other.ScreenIndex == ScreenId.Winner, "the winner's screen");
        Assert.StartsWith((side == 1 ? "Red" : "Blue") + " left the match", other.h.Get<UiText>("win line").Text);
        Assert.Equal(ScreenId.Interrupted, presser.ScreenIndex);
        Assert.False(presser.h.Device.QuitRequested || other.h.Device.QuitRequested);
        Assert.Equal(1, presser.h.Prefs.GetInt(Keys.youlost)); // the fee goes with the match
        AssertForfeited(m, presser);

        // The screen's interstitial advert covers it first; once closed, the home button is the player's again.
        m.Until(() => presser.h.Device.Ads.Covering is InterstitialAd, "the interstitial on the leaver's screen");
        m.Rounds((int)(AdLayout.CloseDelay * 60) + 1);
        presser.h.TapAt(AdLayout.CloseCentre);
        Assert.Null(presser.h.Device.Ads.Covering);

        // Its home button leaves the room and leads home, where the fee's note says how the match ended.
        var home = presser.h.Screen.Find("home button")!;
        Assert.Equal(3, home.Require<startl>().option);
        presser.h.TouchDownWorld(home.Transform.Position);
        m.Rounds(1);
        presser.h.TouchUp();
        m.Until(() => presser.ScreenIndex == ScreenId.Home, "the leaver at home");
        Assert.False(presser.h.Device.Rooms.InRoom);
        m.Until(() => presser.h.Shown("coin notice"), "the leaver's coin notice");
        Assert.Equal("Entry fee, interrupted match: \u221220", presser.h.Get<UiText>("coin notice text").Text);
        Assert.Equal(80, m.Coin(presser));
    }

    [Fact]
    public async Task Leaving_the_room_during_a_match_is_a_forfeit_too()
    {
        await using var m = await OnlineMatch.Start();
        m.Move(4, 5);
        m.side1.h.Device.Rooms.LeaveRoom();
        m.Until(() => m.side2.h.Shown("winner banner"), "the win on the other device");
        Assert.Equal("Red left the match", finish.WonBy(m.side2.h.Device, m.side2.h.Prefs.GetString(Keys.matchid)));
        AssertForfeited(m, m.side1);
    }

    [Fact]
    public void Without_a_room_Back_held_sends_every_frame_and_changes_nothing_and_Menu_only_closes_the_app()
    {
        using var b = new MatchBoard(swapid: 2);
        b.h.HoldKey(Key.Back);
        b.h.Frames(5);
        b.h.HoldKey(Key.Back, false);
        b.h.Device.SetPaused(true);
        b.h.Frame();
        Assert.Equal(6, b.h.Device.Rooms.Refused("check")); // one a frame while Back was held, one for the pause
        // The log says so once, not once a frame.
        Assert.Single(b.h.Device.Log.Entries, e => e.Text.Contains("remote call 'check' refused: not in a room"));
        Assert.Equal(ScreenId.Match, b.ScreenIndex);
        Assert.False(b.h.Device.QuitRequested);

        b.h.HoldKey(Key.Menu);
        b.h.Frame();
        Assert.True(b.h.Device.QuitRequested);
        Assert.Equal(ScreenId.Match, b.ScreenIndex);
    }

    [Theory]
    [InlineData(Key.Menu)]
    [InlineData(Key.Home)]
    public async Task Menu_and_Home_send_check_then_quit_the_app_where_they_were_pressed(Key key)
    {
        await using var m = await OnlineMatch.Start();
        m.side1.h.HoldKey(key);
        m.side1.Frames(1);
        Assert.True(m.side1.h.Device.QuitRequested);
        Assert.Equal(ScreenId.Interrupted, m.side1.ScreenIndex); // its own copy ran before the quit
        m.Cut(m.side1, frozen: true); // and then the app is gone
        m.Until(() => m.side2.h.Shown("winner banner"), "the win on side 2");
        Assert.False(m.side2.h.Device.QuitRequested);
        AssertForfeited(m, m.side1);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task Pausing_the_app_sends_check_unless_cooschek_is_set(int cooschek, bool interrupts)
    {
        await using var m = await OnlineMatch.Start();
        foreach (var b in new[] { m.side2, m.side1 }) b.h.Get<checker>("leave").cooschek = cooschek;
        var device = m.side2.h.Device;
        device.SetPaused(true);
        m.Rounds(5);
        device.SetPaused(false);
        if (interrupts)
        {
            m.Until(() => m.side2.ScreenIndex == ScreenId.Interrupted && m.side1.h.Shown("winner banner"), "the pause lost the match");
            AssertForfeited(m, m.side2);
            return;
        }
        m.side2.Run(1f);
        Assert.True(m.side2.ScreenIndex == ScreenId.Match && m.side1.ScreenIndex == ScreenId.Match);
        Assert.False(device.QuitRequested);
        // The match goes on: the side to move still plays.
        m.Move(4, 5);
        Assert.Equal(2, m.side1.Place(5).recive);
    }
}
