using System.Numerics;
using System.Text;

namespace Threemill.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The keys the game reads. Back is Escape on a desktop.</summary>
public enum Key { Back, Menu, Home, Enter, Tab, Backspace, Delete, Left, Right, End, Paste }

/// <summary>
/// A device's input for the current frame. The host (or a test) reports the raw pointer and keys;
/// the pointer becomes the first touch, with its phase worked out from frame to frame.
/// Screen positions are canvas pixels, origin at the top-left corner, y down.
/// </summary>
public sealed class Input
{
    /// <summary>Canvas size in pixels: a portrait, phone-shaped screen.</summary>
    public const int Width = 450, Height = 800;

    bool down, wasDown, cancel;
    Vector2 pos, lastPos;
    Touch? touch;
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressedThisFrame = new();
    readonly HashSet<Key> heldLastFrame = new();
    readonly StringBuilder typed = new();
    int secondFinger;

    /// <summary>The host reports where the pointer is and whether its button is down.</summary>
    public void SetPointer(bool isDown, Vector2 screenPosition)
    {
        down = isDown;
        pos = screenPosition;
    }

    /// <summary>The system took the touch away (for example the window lost focus during a drag).</summary>
    public void CancelPointer() => cancel = true;

    /// <summary>Extra fingers beyond the first (tests of multi-touch); they only raise the touch count.</summary>
    public void SetExtraFingers(int count) => secondFinger = count;

    public void SetKey(Key key, bool isDown)
    {
        if (isDown) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>Text typed since the last frame (characters only; editing keys come as keys).</summary>
    public void Type(string text) => typed.Append(text);

    /// <summary>Typed text of this frame, for the focused input field.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set for a frame whose touches and keys an advert on show takes: the screen sees none.</summary>
    internal bool Covered;

    /// <summary>Set for a frame whose touch belongs to the banner: the screen sees no touch, but its keys.</summary>
    internal bool TouchTaken;

    public int TouchCount => touch is null || Covered || TouchTaken ? 0 : 1 + secondFinger;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touch is null || Covered || TouchTaken) throw new ArgumentOutOfRangeException(nameof(index));
        return touch.Value;
    }

    /// <summary>Whether the key is held down in this frame.</summary>
    public bool GetKey(Key key) => !Covered && held.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => !Covered && pressedThisFrame.Contains(key);

    /// <summary>The first touch whether or not an advert covers the screen (for the advert itself).</summary>
    internal Touch? RawTouch => touch;

    internal bool RawKeyDown(Key key) => pressedThisFrame.Contains(key);

    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        foreach (var k in held) if (!heldLastFrame.Contains(k)) pressedThisFrame.Add(k);
        TypedText = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();

        if (cancel && (down || wasDown))
        {
            touch = new Touch(0, pos, TouchPhase.Canceled);
            cancel = false;
            down = false;
            wasDown = false;
            return;
        }
        cancel = false;
        if (down && !wasDown) touch = new Touch(0, pos, TouchPhase.Began);
        else if (down) touch = new Touch(0, pos, pos != lastPos ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (wasDown) touch = new Touch(0, pos, TouchPhase.Ended);
        else touch = null;
        wasDown = down;
        lastPos = pos;
    }

    internal void EndFrame()
    {
        heldLastFrame.Clear();
        foreach (var k in held) heldLastFrame.Add(k);
    }
}
