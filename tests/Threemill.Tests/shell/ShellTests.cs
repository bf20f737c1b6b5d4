/*
 * Drives the app's screens through a test harness with simulated touches and keys, then reads back
 * the screen index, object states, stored preferences, the quit request and the log. The tests
 * load a screen first, and a held key or touch is followed by at least one stepped frame before
 * its effect is checked. The harness belongs to the test that receives it, which disposes it
 * through `using`.
 */
using System.Numerics;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Tests.Shell;

public class ShellTests
{
    static Harness At(int screen)
    {
        var h = new Harness(ScreenTable.All);
        h.Load(screen);
        return h;
    }

    [Fact]
    public void A_touch_that_begins_on_the_home_button_and_ends_off_it_keeps_the_highlight_and_loads_nothing()
    {
        using var h = At(ScreenId.Screen2);
        var button = h.Get<startl>("home button");
        var center = button.Transform.Position;
        h.TouchDownWorld(center);
        h.Frame();
        Assert.True(button.gb!.ActiveSelf);
        // Three units up is far enough to be off the button, so the later release does not
        // complete a press.
        h.TouchMoveWorld(center + new Vector2(0, 3));
        h.Frame();
        h.TouchUp();
        h.Frames(2);
        Assert.True(button.gb.ActiveSelf);
        Assert.Equal(ScreenId.Screen2, h.Screen.Index);
    }

    /// <summary>
    /// The option is written onto the button before the touch. With 0 the expected index is the
    /// starting one, so that row does not tell staying on the screen from loading it again.
    /// </summary>
    [Theory]
    [InlineData(3, ScreenId.Home)]
    [InlineData(2, ScreenId.Interrupted)]
    [InlineData(0, ScreenId.Screen2)]
    public void A_completed_press_runs_the_buttons_option(int option, int expected)
    {
        using var h = At(ScreenId.Screen2);
        var button = h.Get<startl>("home button");
        button.option = option;
        h.TouchDownWorld(button.Transform.Position);
        h.Frame();
        h.TouchUp();
        h.Frame();
        Assert.Equal(expected, h.Screen.Index);
    }

    [Fact]
    public void Back_opens_the_exit_dialog_whose_answers_quit_or_close_it()
    {
        // The redeem screen is real now (Back leads home there); the practice screen keeps the exit dialog.
        using var h = At(ScreenId.Screen2);
        var dialog = h.Find<loading>();
        Assert.All(dialog.exit, o => Assert.False(o!.ActiveSelf));
        h.HoldKey(Key.Back);
        h.Frame();
        // Back is let go after a single frame so that later frames do not see it still held.
        h.HoldKey(Key.Back, false);
        Assert.All(dialog.exit, o => Assert.True(o!.ActiveSelf));
        h.Tap("exit no");
        Assert.All(dialog.exit, o => Assert.False(o!.ActiveSelf));
        Assert.False(h.Device.QuitRequested);
        h.HoldKey(Key.Back);
        h.Frame();
        h.HoldKey(Key.Back, false);
        h.Tap("exit yes");
        Assert.True(h.Device.QuitRequested);
    }

    [Fact]
    public void The_account_screen_ignores_Back()
    {
        using var h = At(ScreenId.Account);
        h.HoldKey(Key.Back);
        // Ten frames with the key down leave room for a delayed reaction to show.
        h.Frames(10);
        Assert.Equal(ScreenId.Account, h.Screen.Index);
        Assert.False(h.Device.QuitRequested);
    }

    [Fact]
    public void The_offline_game_screen_marks_itself()
    {
        using var h = At(ScreenId.OfflineGame);
        Assert.Equal(1, h.Prefs.GetInt(Keys.offline));
    }

    [Fact]
    public void Every_screen_of_the_table_builds_and_runs()
    {
        // One harness serves the whole table, so preferences and log entries carry over from one
        // screen to the next.
        using var h = new Harness(ScreenTable.All);
        foreach (var entry in ScreenTable.All)
        {
            h.Load(entry.Index);
            h.Frames(3);
            // The profile screen belongs to a signed-in player; this device has none, so it leads to the account screen.
            Assert.Equal(entry.Index == ScreenId.Profile ? ScreenId.Account : entry.Index, h.Screen.Index);
            Assert.DoesNotContain(h.Device.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }
}
