using System.Numerics;
using System.Text;
using Raylib_cs;
using Threemill.Platform;

namespace Threemill.Desktop;

/// <summary>Turns the window's mouse and keyboard into the device's touch, keys and typed text.</summary>
internal static class InputBridge
{
    static readonly (KeyboardKey key, Key game)[] Held =
    [
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.KeyboardMenu, Key.Menu),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.Enter, Key.Enter),
    ];

    /// <summary>
    /// These keys reach the game as single characters inside the typed text, not as held keys, so a
    /// text field gets letters and edits in one stream.
    /// </summary>
    static readonly (KeyboardKey key, char code)[] Editing =
    [
        (KeyboardKey.Backspace, UiKeys.Backspace),
        (KeyboardKey.Delete, UiKeys.Delete),
        (KeyboardKey.Left, UiKeys.Left),
        (KeyboardKey.Right, UiKeys.Right),
        (KeyboardKey.End, UiKeys.End),
        (KeyboardKey.Tab, UiKeys.Tab),
    ];

    static bool wasFocused = true;
    static readonly StringBuilder text = new();
    static readonly HashSet<KeyboardKey> tapped = new();

    /// <summary>Reads this frame's input; true when the player did anything (moved, pressed, held a key, typed).</summary>
    public static bool Read(Input input, Letterbox view)
    {
        var focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused) input.CancelPointer();
        wasFocused = focused;

        input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), view.ToCanvas(Raylib.GetMousePosition()));
        // A key pressed and let go between two frames is up when the frame reads it; raylib's queue of pressed
        // keys still has it, and the game sees it down for this one frame.
        tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (key, game) in Held) input.SetKey(game, Raylib.IsKeyDown(key) || tapped.Contains(key));

        text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            text.Append(char.ConvertFromUtf32(c));
        foreach (var (key, code) in Editing)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key) || (tapped.Contains(key) && !Raylib.IsKeyDown(key))) text.Append(code);
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_() ?? "";
            text.Append(clip.Replace("\r", "").Replace("\n", " "));
        }
        if (text.Length > 0) input.Type(text.ToString());
        return text.Length > 0 || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetMouseDelta() != Vector2.Zero
            || Raylib.GetMouseWheelMove() != 0 || tapped.Count > 0 || Held.Any(k => Raylib.IsKeyDown(k.key));
    }
}
