/*
 * Plays scripted moves on a local match board and checks when a completed line is noticed, which
 * banner it shows and which screen follows. In a script "4>7" puts piece 4 on place 7; pieces 1 to
 * 3 are side 1's and 4 to 6 side 2's. Lines count only after the sixth piece is down; then the
 * checker on a line's middle place sets `acces` to 1, shows a banner and loads a screen after its
 * wait. `Play` leaves about half a second of that wait already spent, which the timings here allow
 * for.
 */
using Threemill.Shell;
using Threemill.Tests.Match;
using Threemill.Turns;

namespace Threemill.Tests.Turns;

public class LineTests
{
    // Side 2 lines up 7-8-9 while side 1 still has a piece in its tray.
    const string OuterLineBeforeLastPiece = "4>7 1>1 5>8 2>2 6>9";

    [Fact]
    public void A_line_formed_during_placement_counts_only_once_all_six_pieces_have_been_held()
    {
        using var b = new MatchBoard();
        b.Play(OuterLineBeforeLastPiece);
        Assert.Equal(0, b.Guard.mn);
        Assert.False(b.h.Shown("loser banner"));
        Assert.False(b.h.Shown("winner banner"));
        for (var id = 4; id <= 6; id++) Assert.True(b.h.Get<Threemill.Platform.Rigidbody2D>($"piece {id}").Simulated is false);

        // The sixth piece is dropped by hand and frames are stepped singly, at most 30, so the
        // state is read as soon as the banner appears.
        b.Drop(3, 6);
        var frames = 0;
        while (!b.h.Shown("loser banner") && frames++ < 30) b.h.Frame();
        Assert.True(b.h.Shown("loser banner"));
        Assert.Equal(2, b.Guard.mn);
        Assert.Equal(1, b.h.Get<brai>("place 8").acces);
        // The guard put every body back into the simulation.
        for (var id = 1; id <= 6; id++) Assert.True(b.h.Get<Threemill.Platform.Rigidbody2D>($"piece {id}").Simulated);
    }

    /// <summary>
    /// Side 2 owns the line in each row, so only `swapid` 2 gets the winner banner; 1 and 0 get the
    /// loser's.
    /// </summary>
    [Theory]
    [InlineData(OuterLineBeforeLastPiece + " 3>6", 2, "winner banner", ScreenId.Winner, 2f)] // outer line: brai wins after 2 s
    [InlineData(OuterLineBeforeLastPiece + " 3>6", 1, "loser banner", ScreenId.Home, 3f)]
    [InlineData(OuterLineBeforeLastPiece + " 3>6", 0, "loser banner", ScreenId.Home, 3f)] // a device without a side never wins
    [InlineData("4>1 1>2 5>5 2>3 6>9 3>4", 2, "winner banner", ScreenId.Winner, 3f)] // diagonal 1-5-9: the centre waits 3 s
    [InlineData("4>4 1>1 5>5 2>2 6>6 3>9", 1, "loser banner", ScreenId.Home, 3f)]  // row 4-5-6
    [InlineData("4>3 1>2 5>5 2>1 6>7 3>6", 2, "winner banner", ScreenId.Winner, 3f)] // diagonal 3-5-7
    public void A_line_shows_this_devices_banner_and_loads_its_screen_after_the_wait(string moves, int swapid, string banner, int screen, float wait)
    {
        using var b = new MatchBoard(swapid: swapid);
        b.Play(moves);
        Assert.True(b.h.Shown(banner));
        var other = banner == "winner banner" ? "loser banner" : "winner banner";
        Assert.False(b.h.Shown(other));
        Assert.Equal(ScreenId.Match, b.ScreenIndex);
        // For a wait of 2 s this runs 1.4 s, about 1.9 s with the settle, so the match screen must
        // still be up. The next 0.3 s passes the 2 s mark.
        b.h.Run(wait - 0.6f); // the settle after the last move already took half a second
        Assert.Equal(ScreenId.Match, b.ScreenIndex);
        b.h.Run(0.3f);
        Assert.Equal(screen, b.ScreenIndex);
    }

    [Fact]
    public void When_both_sides_have_a_line_as_detection_opens_each_checker_decides_and_the_shorter_wait_loads_first()
    {
        using var b = new MatchBoard(swapid: 2);
        b.Play("4>7 1>1 5>8 2>2 6>9 3>3");
        Assert.True(b.h.Shown("winner banner"));
        Assert.True(b.h.Shown("loser banner"));
        Assert.Equal(1, b.h.Get<brai>("place 8").acces);
        Assert.Equal(1, b.h.Get<brai>("place 2").acces);
        // With the half second already spent this makes about 2.1 s: past the winner's 2 s, short
        // of the loser's 3 s.
        b.h.Run(1.6f);
        Assert.Equal(ScreenId.Winner, b.ScreenIndex);
    }

    [Fact]
    public void A_checker_decides_once_even_while_its_line_still_stands()
    {
        using var b = new MatchBoard(swapid: 2);
        b.Play(OuterLineBeforeLastPiece + " 3>6");
        var checker = b.h.Get<brai>("place 8");
        Assert.Equal(1, checker.acces);
        b.h.Get<Threemill.Platform.Sprite>("winner banner").GameObject.SetActive(false);
        // One second keeps the total near 1.5 s, under the 2 s wait, so the match screen is still
        // loaded and a second decision would show the banner again.
        b.h.Run(1f);
        Assert.False(b.h.Shown("winner banner"));
        Assert.Equal(1, checker.acces);
    }

    [Fact]
    public void An_outer_line_is_reported_only_by_its_own_checker()
    {
        using var b = new MatchBoard(swapid: 2);
        b.Play(OuterLineBeforeLastPiece + " 3>6");
        Assert.Equal(1, b.h.Get<brai>("place 8").acces);
        // Places 2, 4 and 6 are the middles of the other outer lines and 5 is the centre; none of
        // them may claim 7-8-9.
        Assert.Equal(0, b.h.Get<brai>("place 2").acces);
        Assert.Equal(0, b.h.Get<brai>("place 4").acces);
        Assert.Equal(0, b.h.Get<brai>("place 6").acces);
        Assert.Equal(0, b.h.Get<center>("place 5").acces);
    }

    [Fact]
    public void A_rig_notices_when_all_three_of_its_bodies_are_out_of_the_simulation_and_dis_resets_it()
    {
        using var b = new MatchBoard();
        // Five moves place all of side 2's pieces but leave piece 3 in side 1's tray, so only rig
        // 2 has its three bodies out.
        b.Play("4>7 1>1 5>8 2>2 6>9");
        var rig2 = b.h.Get<rig>("rig 2");
        var rig1 = b.h.Get<rig>("rig 1");
        Assert.True(rig2.deter);
        Assert.False(rig1.deter);
        rig2.dis();
        // Checked with no frame in between, so the rig has had no chance to notice its bodies
        // again.
        Assert.False(rig2.deter);
    }
}
