/*
 * Checks the two halves of drawing only when needed. FrameSignature reduces what a device would
 * draw to a hash, with flags for things that move or blink by themselves; RedrawGate takes a
 * signature and a time and decides whether that frame is drawn. The signature tests run real
 * screens through the harness, while the gate tests pass made-up signatures and times, so they
 * need no screen.
 */
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Tests.Platform;

public class RedrawTests
{
    /// <summary>
    /// Builds a screen with one of each kind of thing the changes below touch, and runs a frame so
    /// the signature is taken from a settled picture. The spinner starts hidden, because showing it
    /// would raise the Animating flag. The caller disposes the harness.
    /// </summary>
    static Harness Fixture()
    {
        var h = new Harness(TestScreens.Of(s =>
        {
            s.World("piece").AddComponent<Sprite>().Label = "A";
            s.Ui("title").AddComponent<UiText>().Text = "Home";
            var button = s.Ui("button", 100, 100);
            button.AddComponent<UiPanel>().Size = new(120, 40);
            button.AddComponent<UiButton>();
            s.Ui("bar").AddComponent<UiImage>().FillAmount = 0.5f;
            var spinner = s.Ui("spinner").AddComponent<UiImage>();
            spinner.Radius = -1;
            spinner.GameObject.SetActive(false);
            s.Ui("field", 200, 300).AddComponent<UiInputField>().Size = new(200, 40);
        }));
        h.Load(0);
        h.Frame();
        return h;
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; one without a case would change
    /// nothing and fail on equal hashes.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "text", "colour", "hidden", "moved", "pressed", "sprite label", "sprite turned", "fill", "typed", "new object",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_is_drawn_changes_the_signature(string change)
    {
        using var h = Fixture();
        var before = FrameSignature.Of(h.Device);
        switch (change)
        {
            case "text": h.Get<UiText>("title").Text = "Home!"; break;
            case "colour": h.Get<UiPanel>("button").Color = 0x102030FF; break;
            case "hidden": h.Screen.Find("title")!.SetActive(false); break;
            case "moved": h.Screen.Find("bar")!.Transform.LocalPosition = new(1, 0); break;
            // Nothing in the scene is edited here: the pressed look of the button comes from the
            // touch, once the next frame has handled it.
            case "pressed": h.TouchDownAt(new(100, 100)); break;
            case "sprite label": h.Get<Sprite>("piece").Label = "B"; break;
            case "sprite turned": h.Screen.Find("piece")!.Transform.Rotate(90); break;
            // A step of only 0.01 must count, or a slowly moving bar would appear stuck.
            case "fill": h.Get<UiImage>("bar").FillAmount = 0.51f; break;
            case "typed": h.Get<UiInputField>("field").Text = "x"; break;
            case "new object": h.Screen.Ui("late").AddComponent<UiText>().Text = "late"; break;
        }
        h.Frame();
        Assert.NotEqual(before.Hash, FrameSignature.Of(h.Device).Hash);
    }

    [Fact]
    public void Frames_that_change_nothing_keep_the_signature_and_a_spinner_or_a_focused_field_is_reported_instead()
    {
        using var h = Fixture();
        var idle = FrameSignature.Of(h.Device);
        h.Frames(120);
        // Compares the whole signature, flags included, after 120 frames.
        Assert.Equal(idle, FrameSignature.Of(h.Device));
        Assert.False(idle.Animating);
        Assert.False(idle.Blinking);

        // Constant motion is reported by a flag, so that the gate can pace it, and a focused field
        // by a flag of its own. The spinner is hidden again before the field is tapped, so the two
        // are tested apart.
        h.Screen.Find("spinner")!.SetActive(true);
        h.Frame();
        Assert.True(FrameSignature.Of(h.Device).Animating);
        h.Screen.Find("spinner")!.SetActive(false);
        h.Tap("field");
        Assert.True(FrameSignature.Of(h.Device).Blinking);
    }

    [Fact]
    public void The_account_screen_left_alone_settles_to_one_picture()
    {
        // No service: the screen shows its sign-up form and waits for the player.
        using var h = new Harness(ScreenTable.All);
        h.Load(ScreenId.Account);
        // Gives the screen time to finish whatever it does on opening; from then on each frame
        // must match, since one differing frame would cause a needless draw.
        h.Run(2f);
        var settled = FrameSignature.Of(h.Device);
        for (var i = 0; i < 120; i++)
        {
            h.Frame();
            Assert.Equal(settled, FrameSignature.Of(h.Device));
        }
        Assert.False(settled.Animating);
    }

    /// <summary>How many of the frames, 60 a second over <paramref name="seconds"/>, the gate lets draw.</summary>
    static int Drawn(RedrawGate gate, Func<int, FrameSignature> frame, double seconds, Func<int, bool>? input = null, double start = 10)
    {
        var drawn = 0;
        for (var i = 0; i < seconds * 60; i++)
        {
            var now = start + i / 60.0;
            // Input is reported before the question for the same frame, so it already counts for
            // that frame.
            if (input?.Invoke(i) == true) gate.Input(now);
            if (gate.ShouldDraw(frame(i), now)) drawn++;
        }
        return drawn;
    }

    [Fact]
    public void An_unchanged_picture_is_drawn_once_then_only_to_refresh()
    {
        var gate = new RedrawGate();
        var still = new FrameSignature(7, false, false);
        // One draw for the first picture, then three more in 3.5 s, which fits a refresh about
        // once a second.
        Assert.Equal(1 + 3, Drawn(gate, _ => still, 3.5));
        Assert.True(gate.ShouldDraw(still, 100, forced: true));
        // Only 10 ms later and with the same picture, so a forced draw ignores both the rate and
        // the comparison.
        Assert.True(gate.ShouldDraw(still, 100.01, forced: true));
    }

    [Theory]
    // What moves by itself, or changes every frame (a timer's bar), is drawn at the steady rate...
    [InlineData(true, false, false, 30)]
    [InlineData(false, true, false, 30)]
    // ...and every changing frame while the player drags or types.
    [InlineData(false, true, true, 60)]
    [InlineData(true, false, true, 60)]
    public void Motion_is_drawn_at_the_steady_rate_and_every_frame_under_the_players_hand(bool animating, bool changing, bool input, int perSecond)
    {
        var gate = new RedrawGate();
        // A changing picture gets the frame number as its hash, so no two frames match; otherwise
        // the hash stays 1 and only the Animating flag asks for draws.
        var drawn = Drawn(gate, i => new FrameSignature(changing ? i : 1, animating, false), 1, input ? _ => true : null);
        // 30 a second is every second of the 60 frames. The margin of one allows for a frame that
        // falls right on the limit.
        Assert.InRange(drawn, perSecond - 1, perSecond + 1);
    }

    [Fact]
    public void A_change_held_back_by_the_steady_rate_is_drawn_on_the_next_allowed_frame_even_if_nothing_else_changes()
    {
        var gate = new RedrawGate();
        Assert.True(gate.ShouldDraw(new FrameSignature(1, false, false), 10));
        Assert.False(gate.ShouldDraw(new FrameSignature(2, false, false), 10 + 1 / 60.0));
        // This signature equals the one just refused but not the last one drawn. The gate must
        // compare with what was drawn, not with what it last saw, or picture 2 would wait for the
        // next refresh.
        Assert.True(gate.ShouldDraw(new FrameSignature(2, false, false), 10 + 2 / 60.0));
        Assert.False(gate.ShouldDraw(new FrameSignature(2, false, false), 10 + 3 / 60.0));
    }

    [Fact]
    public void A_focused_field_is_drawn_when_its_caret_blinks_and_not_in_between()
    {
        var gate = new RedrawGate();
        // The hash never changes, so the draws must come from the gate's own timing of the caret,
        // switched on by the Blinking flag.
        var field = new FrameSignature(3, false, Blinking: true);
        // Twice a second for the caret (the refresh falls on a blink), and once at the start.
        Assert.InRange(Drawn(gate, _ => field, 2, start: 10.25), 4, 5);
    }
}
