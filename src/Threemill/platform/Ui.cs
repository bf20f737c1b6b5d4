using System.Numerics;
using System.Text;

namespace Threemill.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Base of the UI elements: a rectangle centred on the object's canvas position. Elements with
/// <see cref="RaycastTarget"/> take part in the hit test; the topmost such element under the pointer
/// receives the press, so a panel can shield the buttons behind it.
/// </summary>
public abstract class UiGraphic : Component
{
    public Vector2 Size = new(100, 40);
    public uint Color = 0xFFFFFFFF;
    public bool RaycastTarget = true;

    public bool Contains(Vector2 p)
    {
        var c = Transform.Position;
        return MathF.Abs(p.X - c.X) <= Size.X / 2 && MathF.Abs(p.Y - c.Y) <= Size.Y / 2;
    }
}

/// <summary>
/// A component beside a UI element that can turn pointer hits on it away; the hit test then looks at
/// the element below. Every filter on the element's object is asked.
/// </summary>
public interface IHitFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>A filled rectangle, optionally rounded and outlined.</summary>
public sealed class UiPanel : UiGraphic
{
    public float Radius = 10f;
    public uint Outline;
}

/// <summary>A text label.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 22f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;

    public UiText() => RaycastTarget = false;
}

/// <summary>An image drained or filled through <see cref="FillAmount"/> (0 to 1, from the left).</summary>
public sealed class UiImage : UiGraphic
{
    float fill = 1f;
    public float Radius = 6f;
    /// <summary>Colour of the empty part; 0 for none.</summary>
    public uint Track;

    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    public UiImage() => RaycastTarget = false;
}

/// <summary>A one-line text input: caret, typed text, paste, and masking for passwords.</summary>
public sealed class UiInputField : UiGraphic
{
    readonly StringBuilder value = new();
    public string Placeholder = "";
    public bool IsPassword;
    public int CharacterLimit = 256;
    public float FontSize = 22f;
    public int Caret;

    public bool Focused => Device.Ui.Focus == this;

    public string Text
    {
        get => value.ToString();
        set
        {
            this.value.Clear();
            this.value.Append(value ?? "");
            Caret = this.value.Length;
        }
    }

    /// <summary>What the field shows: the text, or dots for a password.</summary>
    public string Shown => IsPassword ? new string('•', value.Length) : value.ToString();

    internal void Edit(string typed)
    {
        foreach (var ch in typed)
        {
            switch (ch)
            {
                case UiKeys.Backspace:
                    if (Caret > 0) { value.Remove(Caret - 1, 1); Caret--; }
                    break;
                case UiKeys.Delete:
                    if (Caret < value.Length) value.Remove(Caret, 1);
                    break;
                case UiKeys.Left:
                    if (Caret > 0) Caret--;
                    break;
                case UiKeys.Right:
                    if (Caret < value.Length) Caret++;
                    break;
                case UiKeys.End:
                    Caret = value.Length;
                    break;
                case UiKeys.Start:
                    Caret = 0;
                    break;
                default:
                    if (char.IsControl(ch) || value.Length >= CharacterLimit) break;
                    value.Insert(Caret, ch);
                    Caret++;
                    break;
            }
        }
    }
}

/// <summary>Editing keys travel in the typed text as these control characters.</summary>
public static class UiKeys
{
    public const char Backspace = '\b', Delete = '\u007f', Left = '\u0001', Right = '\u0006', End = '\u0005', Start = '\u0002', Tab = '\t';
}

/// <summary>A button bound to one public operation of a controller.</summary>
public sealed class UiButton : Component
{
    public Action? OnClick;
    public bool Interactable = true;

    /// <summary>True while the pointer that went down on the button is still down.</summary>
    public bool Pressed => Device.Ui.Pressed == this;

    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy) return;
        OnClick?.Invoke();
    }
}

/// <summary>Per-device UI state: which field has focus, which button is held.</summary>
public sealed class UiState
{
    public UiInputField? Focus;
    public UiButton? Pressed;
}

internal static class Ui
{
    /// <summary>Routes the first touch and typed text to the screen's UI, before controllers run.</summary>
    public static void ProcessPointer(Screen s, Input input)
    {
        var ui = s.Device.Ui;
        if (ui.Focus is { } f && (f.GameObject.Screen != s || !f.GameObject.ActiveInHierarchy)) ui.Focus = null;
        if (ui.Pressed is { } pb && pb.GameObject.Screen != s) ui.Pressed = null;

        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Began)
            {
                var hit = HitTest(s, t.Position);
                ui.Pressed = hit is null ? null : Find<UiButton>(hit.GameObject);
                var field = hit is null ? null : hit as UiInputField;
                ui.Focus = field;
                if (field is not null) field.Caret = field.Text.Length;
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                var hit = HitTest(s, t.Position);
                var b = hit is null ? null : Find<UiButton>(hit.GameObject);
                var was = ui.Pressed;
                ui.Pressed = null;
                if (b is not null && b == was) b.Click();
            }
            else if (t.Phase == TouchPhase.Canceled) ui.Pressed = null;
        }

        var typed = input.Covered ? "" : input.TypedText;
        if (typed.Length == 0) return;
        if (typed.Contains(UiKeys.Tab) && ui.Focus is not null)
        {
            ui.Focus = NextField(s, ui.Focus);
            typed = typed.Replace(UiKeys.Tab.ToString(), "");
        }
        ui.Focus?.Edit(typed);
    }

    /// <summary>The topmost element that takes hits under a canvas point (later objects are on top).</summary>
    public static UiGraphic? HitTest(Screen s, Vector2 p)
    {
        var list = s.ComponentList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is UiGraphic g && g.RaycastTarget && g.GameObject.Layer == Layer.Ui
                && g.GameObject.ActiveInHierarchy && g.Contains(p) && Accepts(g.GameObject, p, s.MainCamera))
                return g;
        }
        return null;
    }

    static bool Accepts(GameObject o, Vector2 p, Camera? cam)
    {
        foreach (var c in o.components)
        {
            if (c is not IHitFilter f || c is Behaviour { Enabled: false }) continue;
            if (!f.IsRaycastLocationValid(p, cam)) return false;
        }
        return true;
    }

    static T? Find<T>(GameObject o) where T : Component
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    static UiInputField? NextField(Screen s, UiInputField from)
    {
        var fields = new List<UiInputField>();
        foreach (var c in s.ComponentList)
            if (c is UiInputField f && f.GameObject.ActiveInHierarchy) fields.Add(f);
        if (fields.Count == 0) return null;
        var i = fields.IndexOf(from);
        return fields[(i + 1) % fields.Count];
    }
}
