using System.Numerics;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>The game's look in one place: colours and the small builders every screen layout uses.</summary>
public static class Theme
{
    public const uint Background = 0x1E2230;
    public const uint PanelColor = 0x2B3145FF;
    public const uint PanelLight = 0x394159FF;
    public const uint Text = 0xF2F4F8FF;
    public const uint TextDim = 0xA9B0C2FF;
    public const uint Accent = 0xF2B33DFF;     // gold: coins, the main action
    public const uint DarkGold = 0xC98F1EFF;
    public const uint AccentText = 0x1E2230FF;
    public const uint Good = 0x4CC38AFF;
    public const uint Bad = 0xE5484DFF;
    public const uint Side1 = 0xE5484DFF;      // red pieces
    public const uint Side2 = 0x3E8EF7FF;      // blue pieces
    public const uint Board = 0xD9B98CFF;
    public const uint BoardLine = 0x5A4630FF;
    public const uint Shade = 0x000000B0;

    public const float W = Input.Width, H = Input.Height;

    /// <summary>
    /// Where the bottom banner advert begins. Once shown it stays over every screen that follows the home screen, so
    /// their controls and texts end above this line.
    /// </summary>
    public static readonly float BannerTop = H - AdSize.Banner.Height;

    /// <param name="hits">False for decoration: the panel lets presses through to what lies behind it.</param>
    public static GameObject Panel(Screen s, string name, float x, float y, float w, float h, uint color = PanelColor, GameObject? parent = null, float radius = 14f, bool hits = true)
    {
        var o = s.Ui(name, x, y, parent);
        var p = o.AddComponent<UiPanel>();
        p.Size = new Vector2(w, h);
        p.Color = color;
        p.Radius = radius;
        p.RaycastTarget = hits;
        return o;
    }

    /// <summary>A shade over the whole screen behind a dialog; it takes the presses meant for what it covers.</summary>
    public static GameObject Curtain(Screen s, string name, GameObject? parent = null) =>
        Panel(s, name, W / 2, H / 2, W, H, Shade, parent, radius: 0);

    public static UiText Label(Screen s, string name, string text, float x, float y, float size = 22f, GameObject? parent = null, uint color = Text, float w = 400f, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = s.Ui(name, x, y, parent);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Size = new Vector2(w, size * 1.3f);
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a caption, bound to one operation.</summary>
    public static GameObject Button(Screen s, string name, string caption, float x, float y, Action onClick, float w = 260f, float h = 54f, uint color = Accent, uint textColor = AccentText, GameObject? parent = null, float textSize = 22f)
    {
        var o = Panel(s, name, x, y, w, h, color, parent, radius: h / 2f);
        o.AddComponent<UiButton>().OnClick = onClick;
        Label(s, name + " caption", caption, 0, 0, textSize, o, textColor, w - 16f, bold: true);
        return o;
    }

    public static UiInputField Field(Screen s, string name, string placeholder, float x, float y, GameObject? parent = null, bool password = false, float w = 340f)
    {
        var o = s.Ui(name, x, y, parent);
        var f = o.AddComponent<UiInputField>();
        f.Size = new Vector2(w, 50f);
        f.Color = 0x151923FF;
        f.Placeholder = placeholder;
        f.IsPassword = password;
        return f;
    }

    /// <summary>A busy indicator: a spinning ring drawn by the host.</summary>
    public static GameObject Spinner(Screen s, string name, float x, float y, GameObject? parent = null)
    {
        var o = s.Ui(name, x, y, parent);
        var img = o.AddComponent<UiImage>();
        img.Size = new Vector2(44, 44);
        img.Color = Accent;
        img.Radius = -1f; // a negative radius draws a spinner
        return o;
    }

    public static Camera Camera(Screen s, float size = 5f)
    {
        var o = s.World("Main Camera");
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>A world-space touch button (a board-style sign with a collider).</summary>
    public static GameObject Sign(Screen s, string name, string caption, float x, float y, float w, float h, uint color = Accent, uint textColor = AccentText)
    {
        var o = s.World(name, x, y);
        var sp = o.AddComponent<Sprite>();
        sp.Shape = Shape2D.RoundedRect;
        sp.Size = new Vector2(w, h);
        sp.Color = color;
        sp.Label = caption;
        sp.LabelColor = textColor;
        sp.LabelSize = h * 0.42f;
        sp.Order = 20;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        return o;
    }

    /// <summary>A screen's name at the top, with an optional line under it.</summary>
    public static void Title(Screen s, string title, string subtitle = "")
    {
        Label(s, "title", title, W / 2, 90, 34, bold: true);
        if (subtitle.Length > 0) Label(s, "subtitle", subtitle, W / 2, 136, 18, color: TextDim);
    }
}
