/*
 * Checks how raw pointer, finger and key input turns into touches, clicks and typed text, and how
 * canvas points map to world points. The harness only queues an action such as TouchDownAt; the
 * following Frame makes it visible to controllers, so the tests pair the two. Phases and key-down
 * states last for one frame, which makes the exact number of frames part of each expectation.
 */
using System.Numerics;
using Threemill.Platform;

namespace Threemill.Tests.Platform;

public class InputTests
{
    /// <summary>
    /// Notes one entry per frame, so the list shows how long each phase lasts as well as its order.
    /// </summary>
    sealed class TouchLog : Behaviour
    {
        public readonly List<string> seen = new();
        public override void Update()
        {
            var i = Device.Input;
            seen.Add(i.TouchCount == 0 ? "none" : $"{i.GetTouch(0).Phase}:{i.TouchCount}");
        }
    }

    [Fact]
    public void The_mouse_becomes_the_first_touch_with_its_phases()
    {
        TouchLog? log = null;
        using var h = new Harness(TestScreens.Of(s => log = s.World("o").AddComponent<TouchLog>()));
        h.Load(0);
        h.Frame();
        // An ended or cancelled touch still counts as one touch in its last frame, and the count
        // falls to zero on the frame after. A press held without moving reads Stationary.
        h.TouchDownAt(new(10, 10)); h.Frame();
        h.Frame();
        h.TouchMoveTo(new(20, 10)); h.Frame();
        h.TouchUp(); h.Frame();
        h.Frame();
        h.TouchDownAt(new(5, 5)); h.Frame();
        h.CancelTouch(); h.Frame();
        Assert.Equal(["none", "Began:1", "Stationary:1", "Moved:1", "Ended:1", "none", "Began:1", "Canceled:1"], log!.seen);
    }

    [Fact]
    public void Extra_fingers_only_raise_the_count_and_keys_read_as_held()
    {
        using var h = new Harness(TestScreens.Of(s => s.World("o")));
        h.Load(0);
        h.TouchDownAt(new(1, 1));
        // One mouse touch and one extra finger give a count of 2, while touch 0 stays the mouse's,
        // with its own position.
        h.Device.Input.SetExtraFingers(1);
        h.HoldKey(Key.Back);
        h.Frame();
        Assert.Equal(2, h.Device.Input.TouchCount);
        Assert.Equal(new Vector2(1, 1), h.Device.Input.GetTouch(0).Position);
        Assert.True(h.Device.Input.GetKey(Key.Back));
        Assert.True(h.Device.Input.GetKeyDown(Key.Back));
        // The key is still held, but GetKeyDown is true only on the frame where the press began.
        h.Frame();
        Assert.True(h.Device.Input.GetKey(Key.Back));
        Assert.False(h.Device.Input.GetKeyDown(Key.Back));
    }

    /// <summary>
    /// The rows imply a canvas of 450 by 800 and an orthographic size of 5: 10 world units over 800
    /// canvas units, or 80 to a unit. The left edge is therefore 225 / 80 = 2.8125 units from the
    /// centre. Canvas y grows downwards and world y upwards, so y = 0 maps to +5.
    /// </summary>
    [Theory]
    [InlineData(225f, 400f, 0f, 0f, 0f)]        // canvas centre is the camera's position
    [InlineData(225f, 0f, 0f, 0f, 5f)]          // top edge: orthographic size up
    [InlineData(225f, 0f, 180f, 0f, -5f)]       // a camera turned half a turn sees the world upside down
    [InlineData(0f, 400f, 0f, -2.8125f, 0f)]
    public void The_camera_converts_canvas_points_to_world_points(float sx, float sy, float turn, float wx, float wy)
    {
        Camera? cam = null;
        using var h = new Harness(TestScreens.Of(s => { cam = s.World("cam").AddComponent<Camera>(); cam.Transform.Rotation = turn; }));
        h.Load(0);
        var w = cam!.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        // The way back must undo the conversion, including the camera's turn. It is compared to
        // fewer decimals because an error in world units grows 80 times on the canvas.
        var back = cam.WorldToScreenPoint(new Vector2(w.X, w.Y));
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Buttons_fire_on_release_over_themselves_and_fields_take_typed_text()
    {
        var clicks = 0;
        UiInputField? field = null;
        using var h = new Harness(TestScreens.Of(s =>
        {
            var b = s.Ui("button", 100, 100);
            b.AddComponent<UiPanel>().Size = new(80, 40);
            b.AddComponent<UiButton>().OnClick = () => clicks++;
            field = s.Ui("field", 100, 200).AddComponent<UiInputField>();
            field.Size = new(200, 40);
            field.IsPassword = true;
        }));
        h.Load(0);
        h.Tap("button");
        Assert.Equal(1, clicks);
        // Pressed on the button, released elsewhere: no click.
        h.TouchDownAt(new(100, 100)); h.Frame();
        h.TouchMoveTo(new(300, 500)); h.Frame();
        h.TouchUp(); h.Frame();
        Assert.Equal(1, clicks);

        h.TypeInto("field", "secret");
        // Backspace makes "secre" with the caret at 5, Left moves it to 4, and X goes in there,
        // giving "secrXe" with the caret back at 5. The password setting masks only what is shown,
        // one dot per character; Text keeps the real value.
        h.Device.Input.Type($"{UiKeys.Backspace}{UiKeys.Left}X");
        h.Frame();
        Assert.Equal("secrXe", field!.Text);
        Assert.Equal("••••••", field.Shown);
        Assert.Equal(5, field.Caret);
    }

    [Fact]
    public void A_panel_on_top_shields_the_button_behind_it_unless_it_lets_hits_through()
    {
        var clicks = 0;
        UiPanel? cover = null;
        using var h = new Harness(TestScreens.Of(s =>
        {
            var b = s.Ui("button", 100, 100);
            b.AddComponent<UiPanel>().Size = new(80, 40);
            b.AddComponent<UiButton>().OnClick = () => clicks++;
            // Built after the button and centred on the same point, so it lies on top and takes
            // the hit even though it has no click handler of its own.
            cover = s.Ui("cover", 100, 100).AddComponent<UiPanel>();
            cover.Size = new(400, 400);
        }));
        h.Load(0);
        h.TapAt(new(100, 100));
        Assert.Equal(0, clicks);
        cover!.RaycastTarget = false;
        h.TapAt(new(100, 100));
        Assert.Equal(1, clicks);
    }
}
