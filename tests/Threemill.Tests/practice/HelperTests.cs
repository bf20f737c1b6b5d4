/*
 * Tests small practice helpers: th, which moves a held match piece to its vec, the text that
 * CGHolder gives for itself, and hit filters on UI elements. The touch and filter tests build a
 * one-screen Harness, load it, send touches or taps, and then read component state. The CGHolder
 * test needs no screen.
 */
using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Practice;

namespace Threemill.Tests.Practice;

public class HelperTests
{
    static readonly Vector2 Spot = new(1.5f, -2f), Home = new(-2f, 3f);

    /// <summary>
    /// StillOnPiece is the only hold that may move the piece; the other two each break one
    /// condition, staying still or being on the piece.
    /// </summary>
    public enum Hold { StillOnPiece, MovingOnPiece, StillOffPiece }

    [Theory]
    [InlineData(false, Hold.StillOnPiece, true)]
    [InlineData(true, Hold.StillOnPiece, false)]
    [InlineData(false, Hold.MovingOnPiece, false)]
    [InlineData(false, Hold.StillOffPiece, false)]
    public void A_finger_held_still_on_a_match_piece_whose_controller_is_off_puts_it_at_vec(bool controllerOn, Hold hold, bool moved)
    {
        using var h = new Harness([new ScreenEntry(0, "held piece", s =>
        {
            s.World("camera").AddComponent<Camera>();
            var o = s.World("piece", Spot.X, Spot.Y);
            o.AddComponent<Rigidbody2D>();
            o.AddComponent<CircleCollider2D>().Radius = 0.36f;
            var c = o.AddComponent<touchc>();
            c.Enabled = controllerOn;
            c.each = PieceState.Locked; // so an enabled controller does not pick the piece up itself
            o.AddComponent<th>().vec = Home;
        })]);
        h.Load(0);
        // The piece has a radius of 0.36. An offset of (0.1, 0.1) is about 0.14 from its centre
        // and so on it, while 0.6 is clearly off it.
        var at = hold == Hold.StillOffPiece ? Spot + new Vector2(0.6f, 0f) : Spot + new Vector2(0.1f, 0.1f);
        var last = at;
        h.TouchDownWorld(at);
        h.Frame();
        for (var i = 1; i <= 4; i++)
        {
            // The finger drifts 0.02 a frame, 0.08 in all, and ends about 0.21 from the centre. It
            // stays on the piece throughout, so the movement alone must prevent the jump.
            if (hold == Hold.MovingOnPiece) h.TouchMoveWorld(last = at + new Vector2(0.02f * i, 0f));
            h.Frame();
        }
        var piece = h.Get<th>("piece");
        Assert.Equal(moved ? Home : Spot, piece.Transform.Position);
        // touchPos must follow the finger in all four cases, including those where the piece stays
        // put.
        Assert.Equal(last.X, piece.touchPos.X, 3);
        Assert.Equal(last.Y, piece.touchPos.Y, 3);
    }

    /// <summary>
    /// The empty name and the one that already contains "; id: 7" show that the name is copied as
    /// it is, with no special case or parsing.
    /// </summary>
    [Theory]
    [InlineData("board curves")]
    [InlineData("")]
    [InlineData("a; id: 7")]
    public void CGHolder_text_is_the_name_then_the_id_and_nothing_else(string name)
    {
        var a = new CGHolder { Name = name };
        var b = new CGHolder { Name = name };
        Assert.Equal(name + "; id: " + a.GetInstanceID(), a.TOSTRING());
        // Escape makes the name match literally, and the optional minus allows for negative
        // instance ids. Two holders with the same name must still differ, through their ids.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(name) + "; id: -?[0-9]+$", a.TOSTRING());
        Assert.NotEqual(a.TOSTRING(), b.TOSTRING());
    }

    sealed class Refuse : Component, IHitFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    [Fact]
    public void A_hit_filter_that_refuses_lets_the_press_through_to_the_element_below()
    {
        // Presses are appended, so the final text shows both which buttons fired and in what
        // order: "top " after the first tap, then "under " added by the second.
        var pressed = "";
        GameObject? top = null;
        using var h = new Harness([new ScreenEntry(0, "buttons", s =>
        {
            var under = s.Ui("under", 200, 300);
            under.AddComponent<UiPanel>();
            under.AddComponent<UiButton>().OnClick = () => pressed += "under ";
            top = s.Ui("top", 200, 300);
            top.AddComponent<UiPanel>();
            top.AddComponent<UiButton>().OnClick = () => pressed += "top ";
            top.AddComponent<IgnoreUiRaycastWhenInactive>();
        })]);
        h.Load(0);
        h.TapAt(new Vector2(200, 300));
        Assert.Equal("top ", pressed);
        // The top element now carries two filters, one that accepts and one that refuses. A single
        // refusal is enough to send the press to the button below.
        top!.AddComponent<Refuse>();
        h.TapAt(new Vector2(200, 300));
        Assert.Equal("top under ", pressed);
    }

    [Fact]
    public void The_inactive_filter_accepts_only_while_its_object_and_every_parent_are_active()
    {
        using var h = new Harness([new ScreenEntry(0, "filter", s =>
        {
            var parent = s.Ui("parent");
            s.Ui("element", 0, 0, parent).AddComponent<IgnoreUiRaycastWhenInactive>();
        })]);
        h.Load(0);
        var filter = h.Get<IgnoreUiRaycastWhenInactive>("element");
        var parent = h.Screen.Find("parent")!;
        // The point lies far from the element and the camera is null, so acceptance depends on
        // neither.
        Assert.True(filter.IsRaycastLocationValid(new Vector2(-500, -500), null));
        parent.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.Zero, h.Screen.MainCamera));
        // The parent is switched on again first, so that the element's own inactive state is the
        // only cause of the refusal below.
        parent.SetActive(true);
        filter.GameObject.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.Zero, null));
    }
}
