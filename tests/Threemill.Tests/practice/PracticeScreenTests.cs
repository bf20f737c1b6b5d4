/*
 * Plays the real practice screen from ScreenTable and checks that its reset button undoes
 * everything the play changed. The test fills a ring, hits a post, drags a third piece away and
 * moves the held piece, confirming most of these changes before the reset so that the later checks
 * mean something. Frames last one physics step, because drops and returns take effect over a fixed
 * number of steps.
 */
using System.Numerics;
using Threemill.Platform;
using Threemill.Practice;
using Threemill.Screens;
using Threemill.Shell;
using Threemill.Tests.Match;

namespace Threemill.Tests.Practice;

public class PracticeScreenTests
{
    static readonly Vec2Tolerance Near = new();

    [Fact]
    public void Reset_puts_every_piece_back_and_opens_every_place_and_blocker_after_a_minute_of_play()
    {
        using var h = new Harness(ScreenTable.All, frame: Time.FixedDeltaTime);
        h.Load(ScreenId.Screen2);
        // The pieces and their starts are copied into arrays here, before any move, so one index
        // names the same piece and its start to the end of the test.
        var pieces = h.Screen.FindComponents<Touchctrl>().ToArray();
        var starts = pieces.Select(p => p.Transform.Position).ToArray();
        // A piece picked up with x or y exactly 0 is not sent back after a drop, so a start on an
        // axis would break the returns expected below.
        Assert.All(starts, at => Assert.True(at.X != 0f && at.Y != 0f, $"{at} lies on an axis"));
        var ring = h.Get<Collider2D>("ring 1");
        var post = h.Get<Collider2D>("post 2");
        var held = h.Get<th>("held piece");

        var inRing = new Vector2(PracticeScreen.RingX[0] + 0.1f, PracticeScreen.RingY - 0.05f);
        h.DragWorld(starts[0], inRing);
        h.Frame();
        Assert.Equal(inRing, pieces[0].Transform.Position, Near);
        Assert.False(ring.Enabled);
        // The height puts the piece's lower edge 0.05 inside the post's top edge, so the two
        // overlap while the finger stays above the post.
        var onPost = new Vector2(PracticeScreen.PostX[1], PracticeScreen.PostY + PracticeScreen.PostSize.Y / 2f + PracticeScreen.PieceRadius - 0.05f);
        h.DragWorld(starts[1], onPost);
        h.Frames(2);
        Assert.Equal(starts[1], pieces[1].Transform.Position);
        Assert.False(post.Enabled);
        h.DragWorld(starts[2], new Vector2(0.9f, -0.45f));
        h.TouchDownWorld(held.Transform.Position);
        h.Frames(3);
        h.TouchUp();
        h.Frame();
        Assert.Equal(PracticeScreen.HeldHome, held.Transform.Position);

        h.Tap("reset button");
        h.Frames(3);
        for (var i = 0; i < pieces.Length; i++)
        {
            Assert.Equal(starts[i], pieces[i].Transform.Position);
            Assert.Null(pieces[i].o);
            Assert.Equal(Objdet.Untouched, pieces[i].GameObject.Require<Objdet>().incollide);
            Assert.True(pieces[i].GameObject.Require<Collider2D>().Enabled);
        }
        Assert.All(h.Screen.FindComponents<Objdet>().Where(d => d.type is Objdet.Place or Objdet.Blocker),
            d => Assert.True(d.GameObject.Require<Collider2D>().Enabled, d.GameObject.Name));
        Assert.Equal(PracticeScreen.HeldFrom, held.Transform.Position);

        // The field plays as before.
        h.DragWorld(starts[3], inRing);
        h.Frame();
        Assert.Equal(inRing, pieces[3].Transform.Position, Near);
        Assert.False(ring.Enabled);
    }
}
