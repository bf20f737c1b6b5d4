using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Match;

namespace Threemill.Tests.Economy;

/// <summary>Every coin change the home screen settles says what it was; how a match ended is kept for its fee's note.</summary>
public sealed class CoinNoteTests
{
    [Theory]
    [InlineData("m1:lost", "m1", "Entry fee, lost match: \u221220")]
    [InlineData("m1:interrupted", "m1", "Entry fee, interrupted match: \u221220")]
    // A mark of an earlier match, or none: this match's window was closed in the middle of it.
    [InlineData("m0:lost", "m1", "Entry fee, unfinished match: \u221220")]
    [InlineData("", "m1", "Entry fee, unfinished match: \u221220")]
    public void A_fee_s_note_follows_how_its_own_match_ended(string matchend, string match, string note)
    {
        using var h = new Harness(ScreenTable.All);
        h.Prefs.SetString(Keys.matchend, matchend);
        Assert.Equal(note, CoinNotes.Line(CoinOps.Loss, CoinNotes.How(h.Prefs, match)));
    }

    [Theory]
    [InlineData(CoinOps.Win, "", "Match won: +40 (your 20 back, 20 won)")]
    [InlineData(CoinOps.Win, CoinNotes.Pending, "Match won: +40 on its way")]
    [InlineData(CoinOps.Video, "", "Video watched: +5")]
    public void Wins_and_videos_have_their_own_notes(string operation, string how, string note) =>
        Assert.Equal(note, CoinNotes.Line(operation, how));

    [Theory]
    [InlineData("", "Match won: +40 (your 20 back, 20 won)")] // how it was won is not known here (the window was restarted)
    [InlineData("Red resigned", "Red resigned \u2014 match won: +40 (your 20 back, 20 won)")]
    public void A_paid_win_s_note_says_how_the_match_was_won(string how, string note) => Assert.Equal(note, CoinNotes.Won(how));

    [Theory]
    [InlineData("interrupted")]
    [InlineData("window closed")]
    [InlineData("lost")]
    public async Task The_home_screen_shows_the_note_of_the_fee_it_settles(string ending)
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        var match = side1.h.Prefs.GetString(Keys.matchid);
        Assert.NotEqual("", match);
        string expected;
        switch (ending)
        {
            case "interrupted":
                // This device left the match.
                side1.h.HoldKey(Key.Back);
                m.Until(() => side1.ScreenIndex == ScreenId.Interrupted, "the leaver on the interrupted-match screen");
                side1.h.HoldKey(Key.Back, false);
                Assert.Equal(match + ":interrupted", side1.h.Prefs.GetString(Keys.matchend));
                side1.h.Load(ScreenId.Home);
                expected = "Entry fee, interrupted match: \u221220";
                break;
            case "window closed":
                // What the next launch finds after the window was killed mid-match: the fee due, no ending.
                side1.h.Load(ScreenId.Home);
                expected = "Entry fee, unfinished match: \u221220";
                break;
            default:
                foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
                m.Until(() => side1.ScreenIndex == ScreenId.Home, "the loser at home");
                Assert.Equal(match + ":lost", side1.h.Prefs.GetString(Keys.matchend));
                expected = "Entry fee, lost match: \u221220";
                break;
        }
        m.Until(() => side1.h.Shown("coin notice"), "the coin notice");
        Assert.Equal(expected, side1.h.Get<UiText>("coin notice text").Text);
        Assert.Equal(0, side1.h.Prefs.GetInt(Keys.youlost));

        // It goes after a few seconds.
        side1.h.Run(5.5f);
        Assert.False(side1.h.Shown("coin notice"));

        if (ending != "lost") return;
        // The winner's home screen, after the winner's screen, says what the win paid.
        m.Until(() => side2.ScreenIndex == ScreenId.Home && side2.h.Shown("coin notice"), "the winner's coin notice");
        Assert.Equal("Three in a row \u2014 match won: +40 (your 20 back, 20 won)", side2.h.Get<UiText>("coin notice text").Text);
    }
}
