using Threemill.Economy;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Match;

namespace Threemill.Tests.Matchmaking;

/// <summary>The rematch offer's controller on one headless device, fed the service's calls as they would arrive.</summary>
public sealed class RematchControllerTests
{
    static string Line(Harness h) => h.Get<UiText>("rematch line").Text;

    [Fact]
    public void The_winner_s_screen_shows_the_offer_and_holds_its_way_home_until_the_offer_ends()
    {
        using var h = new Harness(OnlineMatch.Screens);
        h.Prefs.SetInt(Keys.swapid, 2);
        h.Load(ScreenId.Winner);
        var offer = h.Find<rematch>();
        Assert.False(h.Shown("rematch panel"));
        Assert.True(h.Shown("heading home"));

        offer.open(10);
        h.Frame();
        Assert.True(h.Shown("rematch panel"));
        Assert.False(h.Shown("heading home"));
        Assert.Equal("Play again? 10 s", Line(h));
        Assert.Equal("Rematch", h.Get<UiText>("rematch button caption").Text);

        // The other player asked: the button accepts.
        offer.asked(1);
        h.Run(7f);
        Assert.Equal(ScreenId.Winner, h.Screen.Index);
        Assert.Equal("Accept", h.Get<UiText>("rematch button caption").Text);
        Assert.Equal("Red wants a rematch. 3 s", Line(h));
        Assert.True(rematch.Holding(h.Device));

        // Past six seconds the screen waits for the offer; once it ends, home comes.
        h.Run(3.2f);
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void The_start_loads_the_match_screen_on_the_side_the_service_gave_whoever_is_master(int given, int before)
    {
        // No room here, so this device is nobody's master: the side can only come from the start itself.
        using var h = new Harness(OnlineMatch.Screens);
        h.Prefs.SetInt(Keys.swapid, before);
        h.Load(ScreenId.Winner);
        var offer = h.Find<rematch>();
        offer.open(15);
        h.Frame();
        offer.start(given);
        h.Run(0.5f);
        Assert.Equal(ScreenId.Match, h.Screen.Index);
        Assert.Equal(given, h.Prefs.GetInt(Keys.swapid));
        // Used once: the next match screen decides again.
        Assert.Equal("", h.Prefs.GetString(Keys.givenside));
    }

    [Fact]
    public void A_press_with_no_room_says_why_and_the_offer_ends_a_moment_later()
    {
        using var h = new Harness(OnlineMatch.Screens);
        h.Prefs.SetInt(Keys.swapid, 1);
        h.Load(ScreenId.Winner);
        var offer = h.Find<rematch>();
        offer.open(15);
        h.Run(6.5f);
        h.Tap("rematch button");
        Assert.Equal(rematch.Over, offer.state);
        Assert.Equal("The rematch could not be started; try again later.", Line(h));
        h.Run(2f);
        Assert.Equal(ScreenId.Winner, h.Screen.Index);
        h.Run(1f);
        Assert.Equal(ScreenId.Home, h.Screen.Index);
    }

    [Theory]
    [InlineData(rematch.Offered, RematchWire.Waiting, "Waiting for Red\u2026 9 s", rematch.Waiting)]
    [InlineData(rematch.Offered, RematchWire.Asked, "Red wants a rematch. 9 s", rematch.Asked)]
    [InlineData(rematch.Asked, RematchWire.Waiting, "Red wants a rematch. 9 s", rematch.Asked)] // a late answer to nothing this device asked
    [InlineData(rematch.Waiting, RematchWire.Asked, "Waiting for Red\u2026 9 s", rematch.Waiting)]
    public void Each_answer_moves_the_offer_only_from_the_states_it_belongs_to(int from, string call, string line, int to)
    {
        using var h = new Harness(OnlineMatch.Screens);
        h.Prefs.SetInt(Keys.swapid, 2);
        h.Load(ScreenId.Winner);
        var offer = h.Find<rematch>();
        offer.open(10);
        if (from == rematch.Asked) offer.asked(1);
        if (from == rematch.Waiting) offer.waiting(1);
        h.Run(1f);
        if (call == RematchWire.Waiting) offer.waiting(1);
        else offer.asked(1);
        h.Frame();
        Assert.Equal((to, line), (offer.state, Line(h)));
    }

    [Fact]
    public void Home_beside_the_offer_on_the_winner_s_screen_marks_the_win_and_goes_home_at_once()
    {
        using var h = new Harness(OnlineMatch.Screens);
        h.Prefs.SetInt(Keys.swapid, 2);
        h.Prefs.SetInt(Keys.youlost, 1);
        h.Load(ScreenId.Winner);
        h.Find<rematch>().open(15);
        h.Run(1f);
        h.Tap("rematch home");
        Assert.Equal(ScreenId.Home, h.Screen.Index);
        Assert.Equal((0, 1), (h.Prefs.GetInt(Keys.youlost), h.Prefs.GetInt(Keys.rewaerset)));
        Assert.Equal("", h.Prefs.GetString(Keys.rematch));
    }

    [Fact]
    public void On_the_match_screen_the_offer_shows_under_the_loser_s_banner_only_and_holds_the_screen()
    {
        using var b = new MatchBoard(swapid: 1, activator: 1);
        var offer = b.h.Find<rematch>();
        offer.open(15);
        b.Frames(1);
        // The winner's board shows its banner alone: the offer waits for the winner's screen.
        Assert.False(b.h.Shown("rematch panel"));
        Assert.True(rematch.Holding(b.h.Device));
        b.h.Find<Threemill.Turns.finish>().Lose();
        b.Frames(1);
        Assert.True(b.h.Shown("rematch panel"));
        Assert.False(b.h.Shown("loser banner line"));
        // Long past the banner's 3 s the loser still waits on it, until Home.
        b.Run(6f);
        Assert.Equal(ScreenId.Match, b.ScreenIndex);
        b.h.Tap("rematch home");
        b.Frames(1);
        Assert.Equal(ScreenId.Home, b.ScreenIndex);
    }

    [Theory]
    [InlineData(true)]  // under the loser's banner with an offer: Back ends the wait and goes home
    [InlineData(false)] // with no offer Back is the leave key as before, which without a room reaches nobody
    public void Back_on_the_loser_s_banner_ends_the_rematch_wait(bool offered)
    {
        using var b = new MatchBoard(swapid: 1, activator: 1);
        b.Frames(1);
        if (offered) b.h.Find<rematch>().open(15);
        b.h.Find<Threemill.Turns.finish>().Lose();
        b.Frames(1);
        b.h.HoldKey(Key.Back);
        b.Frames(2);
        b.h.HoldKey(Key.Back, held: false);
        b.Frames(1);
        Assert.Equal(offered ? ScreenId.Home : ScreenId.Match, b.ScreenIndex);
        if (!offered) Assert.True(b.h.Find<Threemill.Turns.checker>().leaving);
    }
}
