using System.Numerics;
using System.Text;

namespace Threemill.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Base of the UI elements: a rectangle centred on the object's canvas position. Elements with
/// <see cref="raycastTarget"/> take part in the hit test; the topmost such element under the pointer
/// receives the press, so a panel can shield the buttons behind it.
/// </summary>
public abstract class UiGraphic : Component
{
    public Vector2 size = new(100, 40);
    public uint color = 0xFFFFFFFF;
    public bool raycastTarget = true;

    public bool Contains(Vector2 p)
    {
        var c = transform.position;
        return MathF.Abs(p.X - c.X) <= size.X / 2 && MathF.Abs(p.Y - c.Y) <= size.Y / 2;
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
    public float radius = 10f;
    public uint outline;
}

/// <summary>A text label.</summary>
public sealed class UiText : UiGraphic
{
    public string text = "";
    public float fontSize = 22f;
    public TextAlign align = TextAlign.Center;
    public bool bold;

    public UiText() => raycastTarget = false;
}

/// <summary>An image drained or filled through <see cref="fillAmount"/> (0 to 1, from the left).</summary>
public sealed class UiImage : UiGraphic
{
    float fill = 1f;
    public float radius = 6f;
    /// <summary>Colour of the empty part; 0 for none.</summary>
    public uint track;

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    public UiImage() => raycastTarget = false;
}

/// <summary>A one-line text input: caret, typed text, paste, and masking for passwords.</summary>
public sealed class UiInputField : UiGraphic
{
    readonly StringBuilder value = new();
    public string placeholder = "";
    public bool isPassword;
    public int characterLimit = 256;
    public float fontSize = 22f;
    public int caret;

    public bool focused => device.ui.focus == this;

    public string text
    {
        get => value.ToString();
        set
        {
            this.value.Clear();
            this.value.Append(value ?? "");
            caret = this.value.Length;
        }
    }

    /// <summary>What the field shows: the text, or dots for a password.</summary>
    public string shown => isPassword ? new string('•', value.Length) : value.ToString();

    internal void Edit(string typed)
    {
        foreach (var ch in typed)
        {
            switch (ch)
            {
                case UiKeys.Backspace:
                    if (caret > 0) { value.Remove(caret - 1, 1); caret--; }
                    break;
                case UiKeys.Delete:
                    if (caret < value.Length) value.Remove(caret, 1);
                    break;
                case UiKeys.Left:
                    if (caret > 0) caret--;
                    break;
                case UiKeys.Right:
                    if (caret < value.Length) caret++;
                    break;
                case UiKeys.End:
                    caret = value.Length;
                    break;
                case UiKeys.Start:
                    caret = 0;
                    break;
                default:
                    if (char.IsControl(ch) || value.Length >= characterLimit) break;
                    value.Insert(caret, ch);
                    caret++;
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
    public Action? onClick;
    public bool interactable = true;

    /// <summary>True while the pointer that went down on the button is still down.</summary>
    public bool pressed => device.ui.pressed == this;

    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        onClick?.Invoke();
    }
}

/// <summary>Per-device UI state: which field has focus, which button is held.</summary>
public sealed class UiState
{
    public UiInputField? focus;
    public UiButton? pressed;
}

internal static class Ui
{
    /// <summary>Routes the first touch and typed text to the screen's UI, before controllers run.</summary>
    public static void ProcessPointer(Screen s, Input input)
    {
        var ui = s.device.ui;
        if (ui.focus is { } f && (f.gameObject.screen != s || !f.gameObject.activeInHierarchy)) ui.focus = null;
        if (ui.pressed is { } pb && pb.gameObject.screen != s) ui.pressed = null;

        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                var hit = HitTest(s, t.position);
                ui.pressed = hit is null ? null : Find<UiButton>(hit.gameObject);
                var field = hit is null ? null : hit as UiInputField;
                ui.focus = field;
                if (field is not null) field.caret = field.text.Length;
            }
            else if (t.phase == TouchPhase.Ended)
            {
                var hit = HitTest(s, t.position);
                var b = hit is null ? null : Find<UiButton>(hit.gameObject);
                var was = ui.pressed;
                ui.pressed = null;
                if (b is not null && b == was) b.Click();
            }
            else if (t.phase == TouchPhase.Canceled) ui.pressed = null;
        }

        var typed = input.covered ? "" : input.typedText;
        if (typed.Length == 0) return;
        if (typed.Contains(UiKeys.Tab) && ui.focus is not null)
        {
            ui.focus = NextField(s, ui.focus);
            typed = typed.Replace(UiKeys.Tab.ToString(), "");
        }
        ui.focus?.Edit(typed);
    }

    /// <summary>The topmost element that takes hits under a canvas point (later objects are on top).</summary>
    public static UiGraphic? HitTest(Screen s, Vector2 p)
    {
        var list = s.componentList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is UiGraphic g && g.raycastTarget && g.gameObject.layer == Layer.Ui
                && g.gameObject.activeInHierarchy && g.Contains(p) && Accepts(g.gameObject, p, s.mainCamera))
                return g;
        }
        return null;
    }

    static bool Accepts(GameObject o, Vector2 p, Camera? cam)
    {
        foreach (var c in o.components)
        {
            if (c is not IHitFilter f || c is Behaviour { enabled: false }) continue;
            if (!f.IsRaycastLocationValid(p, cam)) return false;
        }
        return true;
    }

    static T? Find<T>(GameObject o) where T : Component
    {
        for (var t = o.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    static UiInputField? NextField(Screen s, UiInputField from)
    {
        var fields = new List<UiInputField>();
        foreach (var c in s.componentList)
            if (c is UiInputField f && f.gameObject.activeInHierarchy) fields.Add(f);
        if (fields.Count == 0) return null;
        var i = fields.IndexOf(from);
        return fields[(i + 1) % fields.Count];
    }
}
