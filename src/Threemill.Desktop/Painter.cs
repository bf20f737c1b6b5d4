/*
 * Draws a whole frame from the device's current screen, between the BeginDrawing and EndDrawing
 * that Window calls. Draw lays down the background, the world sprites in sorted order, the UI in
 * component order and then the adverts, clipped to the canvas. Positions pass through the
 * Letterbox to window pixels, and sizes are scaled to match. Fonts owns the two typefaces and the
 * byte buffer that text passes through on its way to raylib. Both classes hold GPU resources, so
 * they must be disposed while the window is still open.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Threemill.Platform;

namespace Threemill.Desktop;

/// <summary>
/// Draws the current screen: the board through its camera, then the UI canvas on top. It only reads
/// the engine's objects; it never changes game state.
/// </summary>
internal sealed partial class Painter : IDisposable
{
    readonly Fonts fonts = new();
    /// <summary>
    /// The canvas in window pixels for the current frame. Draw sets it before the UI is painted,
    /// because DrawField needs it to restore the clip.
    /// </summary>
    Rectangle canvas;
    /// <summary>
    /// Cleared and refilled by DrawWorld, so a frame does not allocate a new list.
    /// </summary>
    readonly List<(Sprite sprite, int index)> sprites = new(64);
    /// <summary>
    /// List.Sort is not stable, so sprites of equal Order are settled by their place in the
    /// component list. Without that they could swap and flicker. Order 1 at index 7, order 0 at 9
    /// and order 1 at 3 are drawn as 9, 3, 7.
    /// </summary>
    static readonly Comparison<(Sprite sprite, int index)> ByOrder =
        (a, b) => a.sprite.Order != b.sprite.Order ? a.sprite.Order.CompareTo(b.sprite.Order) : a.index.CompareTo(b.index);

    /// <summary>
    /// The order of steps is the stacking order. The clear also paints the bars around the canvas,
    /// so it comes before the clip. With no screen it returns before the clip begins, which keeps
    /// Clip and EndScissorMode paired.
    /// </summary>
    public void Draw(Device device, Letterbox view)
    {
        Raylib.ClearBackground(new Color(12, 14, 20, 255));
        var s = device.Screen;
        if (s is null) return;
        var canvas = new Rectangle(view.offset.X, view.offset.Y, Input.Width * view.scale, Input.Height * view.scale);
        Raylib.DrawRectangleRec(canvas, Rgb(s.Background));
        this.canvas = canvas;
        Clip(canvas);
        if (s.MainCamera is { } cam) DrawWorld(s, cam, view);
        DrawUi(device, s, view);
        DrawAds(device, view);
        Raylib.EndScissorMode();
    }

    /// <summary>A plain waiting screen, before the device exists.</summary>
    public void Splash(Letterbox view, string message)
    {
        Raylib.ClearBackground(new Color(12, 14, 20, 255));
        var canvas = new Rectangle(view.offset.X, view.offset.Y, Input.Width * view.scale, Input.Height * view.scale);
        Raylib.DrawRectangleRec(canvas, Rgb(0x1E2230));
        var mid = view.ToWindow(new Vector2(Input.Width / 2f, Input.Height / 2f));
        DrawText("Threemill", mid - new Vector2(0, 60 * view.scale), 40 * view.scale, Rgba(0xF2B33DFF), 0f, bold: true);
        DrawText(message, mid + new Vector2(0, 10 * view.scale), 18 * view.scale, Rgba(0xA9B0C2FF), 0f, bold: false);
        // One turn a second: at 2.25 s the angle is 90. The remainder is taken in double before
        // the cast, so the motion stays smooth after a long run.
        var spin = (float)(Raylib.GetTime() * 360.0 % 360.0);
        Raylib.DrawRing(mid + new Vector2(0, 70 * view.scale), 12 * view.scale, 18 * view.scale, spin, spin + 270f, 32, Rgba(0xF2B33DFF));
    }

    void DrawWorld(Screen s, Camera cam, Letterbox view)
    {
        sprites.Clear();
        var list = s.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Sprite sp && sp.GameObject.Layer == Layer.World && sp.GameObject.ActiveInHierarchy)
                sprites.Add((sp, i));
        sprites.Sort(ByOrder);
        // At view scale 2 and 0.01 units per pixel, one world unit covers 200 window pixels.
        var px = view.scale / cam.UnitsPerPixel; // window pixels per world unit
        foreach (var (sp, _) in sprites)
        {
            var t = sp.Transform;
            var at = view.ToWindow(cam.WorldToScreenPoint(t.Position));
            // Raylib turns clockwise for positive degrees, hence the minus. The camera's own turn
            // is taken off first: a sprite at 30 under a camera at 10 is drawn at -20.
            var turn = -(t.Rotation - cam.Transform.Rotation);
            var size = sp.Size * px;
            var color = Rgba(sp.Color);
            switch (sp.Shape)
            {
                case Shape2D.Circle:
                    Raylib.DrawCircleV(at, size.X / 2f, color);
                    // The ring lies inside the circle's edge, so an outline does not make the
                    // piece larger. An outline colour of 0 means none.
                    if (sp.Outline != 0) Raylib.DrawRing(at, size.X / 2f - sp.OutlineWidth * px, size.X / 2f, 0, 360, 48, Rgba(sp.Outline));
                    break;
                case Shape2D.Ring:
                    Raylib.DrawRing(at, size.X / 2f - sp.OutlineWidth * px, size.X / 2f, 0, 360, 48, color);
                    break;
                case Shape2D.Rect:
                    // Raylib places the origin argument at (X, Y). With half the size as origin,
                    // the rectangle is centred there and turns about its middle.
                    Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2f, turn, color);
                    break;
                case Shape2D.RoundedRect:
                    DrawRounded(at, size, turn, color, sp.Outline == 0 ? null : Rgba(sp.Outline), sp.OutlineWidth * px);
                    break;
                case Shape2D.Line:
                    // LineEnd is local to the sprite, so its transform is applied before the
                    // camera's. Size.Y is the thickness, and the circles below round off both
                    // ends.
                    var end = view.ToWindow(cam.WorldToScreenPoint(t.TransformPoint(sp.LineEnd)));
                    Raylib.DrawLineEx(at, end, sp.Size.Y * px, color);
                    Raylib.DrawCircleV(at, sp.Size.Y * px / 2f, color);
                    Raylib.DrawCircleV(end, sp.Size.Y * px / 2f, color);
                    break;
            }
            // The label is drawn right after its own shape, so a sprite later in the order can
            // cover it.
            if (sp.Label.Length > 0)
                DrawText(sp.Label, at, sp.LabelSize * px, Rgba(sp.LabelColor), turn, bold: true);
        }
    }

    static void DrawRounded(Vector2 at, Vector2 size, float turn, Color color, Color? outline, float outlineWidth)
    {
        // The remainder is the distance to the nearest multiple of 180, so 0, 180 and -360 count
        // as upright and 90 does not. Raylib's rounded rectangle takes no rotation; a turned one
        // is therefore drawn with square corners and no outline.
        var upright = MathF.Abs(MathF.IEEERemainder(turn, 180f)) < 0.01f;
        if (!upright)
        {
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2f, turn, color);
            return;
        }
        var r = new Rectangle(at.X - size.X / 2f, at.Y - size.Y / 2f, size.X, size.Y);
        Raylib.DrawRectangleRounded(r, 0.45f, 12, color);
        if (outline is { } o) Raylib.DrawRectangleRoundedLinesEx(r, 0.45f, 12, outlineWidth, o);
    }

    /// <summary>
    /// Nothing is sorted here: a later component paints over an earlier one, so the screen's
    /// component order matters.
    /// </summary>
    void DrawUi(Device device, Screen s, Letterbox view)
    {
        var list = s.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiGraphic g || g.GameObject.Layer != Layer.Ui || !g.GameObject.ActiveInHierarchy) continue;
            var c = view.ToWindow(g.Transform.Position);
            var size = g.Size * view.scale;
            var rect = new Rectangle(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);
            switch (g)
            {
                case UiPanel p:
                    // The button is looked up on the panel's own object; while it is pressed the
                    // panel is drawn 20% darker.
                    var pressed = p.GameObject.GetComponent<UiButton>() is { Pressed: true };
                    var col = Rgba(p.Color);
                    if (pressed) col = Raylib.ColorBrightness(col, -0.2f);
                    Rounded(rect, p.Radius * view.scale, col);
                    if (p.Outline != 0) Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, p.Radius * view.scale), 12, 2f * view.scale, Rgba(p.Outline));
                    break;
                // A negative radius marks the image as a waiting spinner. This case must stay
                // above the plain UiImage one, which would otherwise take it.
                case UiImage img when img.Radius < 0:
                    var spin = (float)(Raylib.GetTime() * 360.0 % 360.0);
                    Raylib.DrawRing(c, size.X * 0.32f, size.X / 2f, spin, spin + 270f, 32, Rgba(img.Color));
                    break;
                case UiImage img:
                    if (img.Track != 0) Rounded(rect, img.Radius * view.scale, Rgba(img.Track));
                    // The fill grows from the left edge over the track: 0.25 of a 200-pixel bar is
                    // 50 pixels. At zero it is skipped and just the track shows.
                    if (img.FillAmount > 0f)
                        Rounded(rect with { Width = rect.Width * img.FillAmount }, img.Radius * view.scale, Rgba(img.Color));
                    break;
                case UiText t:
                    DrawBlock(t.Text, rect, t.FontSize * view.scale, Rgba(t.Color), t.Align, t.Bold);
                    break;
                case UiInputField f:
                    DrawField(device, f, rect, view.scale);
                    break;
            }
        }
    }

    void DrawField(Device device, UiInputField f, Rectangle rect, float scale)
    {
        var focused = f.Focused;
        Rounded(rect, 10f * scale, Rgba(f.Color));
        Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, 10f * scale), 12, (focused ? 2.5f : 1.5f) * scale,
            focused ? Rgba(0xF2B33DFF) : Rgba(0x4A5370FF));
        var size = f.FontSize * scale;
        var pad = 14f * scale;
        var shown = f.Shown;
        var empty = shown.Length == 0;
        var text = empty ? f.Placeholder : shown;
        var color = empty ? Rgba(0x6B7390FF) : Rgba(0xF2F4F8FF);
        var y = rect.Y + (rect.Height - size) / 2f;
        // The text keeps the padding on both sides, however long it is: it is cut at the padding, not at the rim.
        var caretW = 2f * scale;
        var inner = new Rectangle(rect.X + pad, rect.Y, rect.Width - 2 * pad, rect.Height);
        // Raylib keeps one scissor rectangle and a new one replaces it, so the field's area is cut
        // with the canvas by hand. Otherwise a field partly off the canvas would draw over the
        // bars.
        Clip(Overlap(inner, canvas));
        // Keep the caret in view: scroll left when the text is wider than the field.
        var before = empty ? default : shown.AsSpan(0, Math.Min(f.Caret, shown.Length));
        // The width of the text before the caret gives the caret's place. The caret index is
        // capped at the shown length so that the slice cannot throw, and an empty field measures
        // nothing, not its placeholder.
        var caretX = fonts.Measure(before, size, false).X;
        // With 200 pixels inside, text 230 wide before the caret and a caret of 2, the scroll is
        // 32. The caret then starts at 198 and ends exactly at the padding.
        var scroll = MathF.Max(0f, caretX + caretW - inner.Width);
        Raylib.DrawTextEx(fonts.regular, text, new Vector2(inner.X - scroll, y), size, 0f, color);
        // Half a second on, half a second off.
        if (focused && (int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            var x = inner.X + caretX - scroll;
            Raylib.DrawRectangleRec(new Rectangle(x, y, caretW, size), Rgba(0xF2B33DFF));
        }
        // Back to the canvas's own clip for what is drawn after the field.
        Clip(canvas);
    }

    /// <summary>
    /// Centres the lines as a group in the rectangle's height and aligns them one by one. Text is
    /// neither wrapped nor cut to the rectangle.
    /// </summary>
    void DrawBlock(string text, Rectangle rect, float size, Color color, TextAlign align, bool bold)
    {
        // Line by line over the text itself: every label is drawn every frame, so nothing is split off.
        var rest = text.AsSpan();
        var lines = rest.Count('\n') + 1;
        var lineH = size * 1.25f;
        // For size 16 the line height is 20. Two lines in a rectangle 100 high at y 0 start at 50
        // - 20 + 2 = 32, and the second at 52. The last term centres the glyphs within their line.
        var top = rect.Y + rect.Height / 2f - lines * lineH / 2f + (lineH - size) / 2f;
        for (var i = 0; i < lines; i++)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            var m = fonts.Measure(line, size, bold);
            var x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - m.X,
                _ => rect.X + (rect.Width - m.X) / 2f,
            };
            fonts.Draw(line, new Vector2(x, top + i * lineH), size, bold, color);
        }
    }

    /// <summary>
    /// Centres the text on the point and turns it about that point, since half the measured size is
    /// the origin. Measure uses the same zero spacing as the draw call; if they differed the text
    /// would sit off centre.
    /// </summary>
    void DrawText(string text, Vector2 center, float size, Color color, float turn, bool bold)
    {
        var m = fonts.Measure(text, size, bold);
        Raylib.DrawTextPro(bold ? fonts.bold : fonts.regular, text, center, m / 2f, turn, size, 0f, color);
    }

    /// <summary>
    /// Negative sizes become zero, so an empty Overlap hides everything.
    /// </summary>
    static void Clip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));

    /// <summary>
    /// Rectangles that do not meet give a negative size: x 10 to 30 against 50 to 60 yields a width
    /// of -20, which Clip handles.
    /// </summary>
    static Rectangle Overlap(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Min(a.X + a.Width, b.X + b.Width) - x, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    static void Rounded(Rectangle r, float radius, Color c)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 12, c);
    }

    /// <summary>
    /// Raylib wants the corner as a share of half the shorter side, from 0 to 1. A radius of 10 on
    /// a 200 by 40 box is 0.5; from 20 up the ends are full half circles.
    /// </summary>
    static float Roundness(Rectangle r, float radius) => Math.Clamp(radius * 2f / MathF.Min(r.Width, r.Height), 0f, 1f);

    /// <summary>
    /// Colours are packed as 0xRRGGBBAA: 0xF2B33DFF is red 242, green 179, blue 61, opaque.
    /// </summary>
    static Color Rgba(uint c) => new((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
    /// <summary>
    /// Packed as 0xRRGGBB with no alpha, so the same number means different colours to Rgb and
    /// Rgba.
    /// </summary>
    static Color Rgb(uint c) => new((byte)(c >> 16), (byte)(c >> 8), (byte)c, (byte)255);

    public void Dispose()
    {
        DisposeAds();
        fonts.Dispose();
    }
}

/// <summary>The UI fonts: DejaVu Sans where the system has it, raylib's own font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    const int BaseSize = 64;
    public readonly Font regular, bold;
    /// <summary>
    /// True when the fonts came from files and must be unloaded here.
    /// </summary>
    readonly bool loaded;

    static readonly string[] Dirs = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts"];

    public Fonts()
    {
        // Printable ASCII (32 to 126) plus the listed symbols. A loaded atlas holds just these, so
        // a new symbol in the game's texts must be added here or raylib draws its fallback glyph.
        var glyphs = Enumerable.Range(32, 95).Concat([0x2022, 0x00B7, 0x2013, 0x2014, 0x00D7, 0x2192, 0x2190, 0x2713, 0x20B9, 0x201C, 0x201D, 0x2026, 0x2212]).ToArray();
        var reg = Find("DejaVuSans.ttf");
        // Without the bold file the regular one is loaded twice, which gives two separate fonts
        // that can each be unloaded. Without the regular file raylib's font serves for both, even
        // if a bold file exists.
        var b = Find("DejaVuSans-Bold.ttf") ?? reg;
        if (reg is not null)
        {
            regular = Load(reg, glyphs);
            bold = Load(b!, glyphs);
            loaded = true;
        }
        else
        {
            regular = bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Glyphs are drawn from one large atlas at every size. Scaled far down with plain bilinear filtering, thin
    /// strokes fall between the samples and letters drop out of small labels; mipmaps keep them at any size.
    /// </summary>
    static Font Load(string path, int[] glyphs)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, glyphs, glyphs.Length);
        // Passed by ref because raylib records the mipmap count in the texture. It must come
        // before the trilinear filter, which blends between those levels.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    static string? Find(string file)
    {
        foreach (var d in Dirs)
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public Vector2 Measure(string text, float size, bool isBold) => Raylib.MeasureTextEx(isBold ? bold : regular, text, size, 0f);

    // Raylib reads zero-terminated UTF-8; one buffer, grown when a longer text comes, serves every span.
    byte[] utf8 = new byte[256];

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        // The array is pinned while raylib reads it, so the garbage collector cannot move it
        // during the call.
        fixed (byte* p = Terminated(text)) return Raylib.MeasureTextEx(isBold ? bold : regular, (sbyte*)p, size, 0f);
    }

    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 at, float size, bool isBold, Color color)
    {
        fixed (byte* p = Terminated(text)) Raylib.DrawTextEx(isBold ? bold : regular, (sbyte*)p, at, size, 0f, color);
    }

    /// <summary>
    /// Returns the shared buffer, so the result holds until the next call. Bytes after the zero may
    /// be left over from a longer text.
    /// </summary>
    byte[] Terminated(ReadOnlySpan<char> text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // Sized for the worst case, so GetBytes cannot run out of room. 100 characters may need
        // 303 bytes plus the zero; a buffer of 256 then doubles to 512.
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        return utf8;
    }

    /// <summary>
    /// Raylib's default font belongs to raylib and is left alone.
    /// </summary>
    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
    }
}
