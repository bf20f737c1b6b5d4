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
        using var h = new Harness(ScreenTable.All, frame: Time.fixedDeltaTime);
        h.Load(ScreenId.Screen2);
        var pieces = h.screen.FindComponents<Touchctrl>().ToArray();
        var starts = pieces.Select(p => p.transform.position).ToArray();
        Assert.All(starts, at => Assert.True(at.X != 0f && at.Y != 0f, $"{at} lies on an axis"));
        var ring = h.Get<Collider2D>("ring 1");
        var post = h.Get<Collider2D>("post 2");
        var held = h.Get<th>("held piece");

        var inRing = new Vector2(PracticeScreen.RingX[0] + 0.1f, PracticeScreen.RingY - 0.05f);
        h.DragWorld(starts[0], inRing);
        h.Frame();
        Assert.Equal(inRing, pieces[0].transform.position, Near);
        Assert.False(ring.enabled);
        var onPost = new Vector2(PracticeScreen.PostX[1], PracticeScreen.PostY + PracticeScreen.PostSize.Y / 2f + PracticeScreen.PieceRadius - 0.05f);
        h.DragWorld(starts[1], onPost);
        h.Frames(2);
        Assert.Equal(starts[1], pieces[1].transform.position);
        Assert.False(post.enabled);
        h.DragWorld(starts[2], new Vector2(0.9f, -0.45f));
        h.TouchDownWorld(held.transform.position);
        h.Frames(3);
        h.TouchUp();
        h.Frame();
        Assert.Equal(PracticeScreen.HeldHome, held.transform.position);

        h.Tap("reset button");
        h.Frames(3);
        for (var i = 0; i < pieces.Length; i++)
        {
            Assert.Equal(starts[i], pieces[i].transform.position);
            Assert.Null(pieces[i].o);
            Assert.Equal(Objdet.Untouched, pieces[i].gameObject.Require<Objdet>().incollide);
            Assert.True(pieces[i].gameObject.Require<Collider2D>().enabled);
        }
        Assert.All(h.screen.FindComponents<Objdet>().Where(d => d.type is Objdet.Place or Objdet.Blocker),
            d => Assert.True(d.gameObject.Require<Collider2D>().enabled, d.gameObject.name));
        Assert.Equal(PracticeScreen.HeldFrom, held.transform.position);

        // The field plays as before.
        h.DragWorld(starts[3], inRing);
        h.Frame();
        Assert.Equal(inRing, pieces[3].transform.position, Near);
        Assert.False(ring.enabled);
    }
}
