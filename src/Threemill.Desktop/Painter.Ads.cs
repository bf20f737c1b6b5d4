/*
 * Paints adverts as the last layer of Painter.Draw, inside the clip set there. DrawAds picks
 * either the full-screen advert or the banner from the device's state and changes nothing in it.
 * Layout numbers are canvas units, which Rect and view.scale turn into window pixels. Pictures go
 * through the adTextures cache, which lives until DisposeAds.
 */
using System.Numerics;
using Raylib_cs;
using Threemill.Platform;

namespace Threemill.Desktop;

/// <summary>The adverts over the screen: the bottom banner, and a full-screen interstitial or rewarded video on top.</summary>
internal sealed partial class Painter
{
    // One texture per advert image, made the first time it is drawn.
    readonly Dictionary<string, Texture2D> adTextures = new();

    /// <summary>
    /// A covering advert returns early, so the banner is not drawn beneath it. One that has no
    /// creative yet does not match the pattern, and the banner stays.
    /// </summary>
    void DrawAds(Device device, Letterbox view)
    {
        var ads = device.Ads;
        if (ads.Covering is { Creative: { } full } cover)
        {
            DrawFullScreen(cover, full, view);
            return;
        }
        if (ads.Banner is { Creative: { } c } banner) DrawBanner(banner, c, view);
    }

    void DrawBanner(BannerView banner, AdCreative c, Letterbox view)
    {
        var (centre, size) = AdLayout.Banner(banner.Size);
        var rect = Rect(centre, size, view);
        // A strip one canvas unit high, half-transparent black, just above the banner's top edge
        // to set it off from the screen.
        Raylib.DrawRectangleRec(rect with { Y = rect.Y - view.scale, Height = view.scale }, Rgba(0x00000080));
        if (Texture(c) is { } tex)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, c.Width, c.Height), rect, Vector2.Zero, 0f, Color.White);
        else Raylib.DrawRectangleRec(rect, Rgba(0x2B3145FF));
        var s = view.scale;
        var words = new Rectangle(rect.X + 56 * s, rect.Y + 6 * s, rect.Width - 100 * s, 20 * s);
        DrawBlock(c.Title, words, 16 * s, Rgba(0xF2F4F8FF), TextAlign.Left, true);
        DrawBlock(c.Text, words with { Y = rect.Y + 26 * s }, 13 * s, Rgba(0xA9B0C2FF), TextAlign.Left, false);
        // The tag is 24 by 14 units around this point, so it ends 2 units short of the banner's
        // right and top edges.
        AdTag(new Vector2(rect.X + rect.Width - 14 * s, rect.Y + 9 * s), s);
    }

    void DrawFullScreen(FullScreenAd ad, AdCreative c, Letterbox view)
    {
        var s = view.scale;
        Raylib.DrawRectangleRec(new Rectangle(view.offset.X, view.offset.Y, Input.Width * s, Input.Height * s), Rgba(0x0C0E14FF));
        var t = ad.ShownFor;
        var (centre, size) = AdLayout.Picture(c);
        var video = ad as RewardedVideo;
        // A slow drift and breath, so even a one-frame advert moves; a video also plays its frames.
        var breath = 1f + 0.025f * MathF.Sin(t * 1.3f);
        // At most 6 units sideways and 4 up or down. It is added in canvas units before Rect
        // scales it, so the motion looks the same at any window size.
        var drift = new Vector2(6f * MathF.Sin(t * 0.7f), 4f * MathF.Cos(t * 0.9f));
        var pic = Rect(centre + drift, size * breath, view);
        if (Texture(c) is { } tex)
        {
            // A video's frames lie side by side in one texture: with c.Width 320, frame 3 is read
            // from x = 960. An interstitial stays on frame 0.
            var frame = video?.Frame ?? 0;
            Raylib.DrawTexturePro(tex, new Rectangle(frame * c.Width, 0, c.Width, c.Height), pic, Vector2.Zero, 0f, Color.White);
        }
        var white = Rgba(0xF2F4F8FF);
        var dim = Rgba(0xA9B0C2FF);
        var gold = Rgba(0xF2B33DFF);
        DrawBlock(c.Title, Rect(new Vector2(Input.Width / 2f, 600), new Vector2(420, 34), view), 28 * s, white, TextAlign.Center, true);
        DrawBlock(c.Text, Rect(new Vector2(Input.Width / 2f, 640), new Vector2(420, 24), view), 17 * s, dim, TextAlign.Center, false);
        AdTag(view.ToWindow(new Vector2(30, 40)), s);

        if (video is not null)
        {
            var bar = Rect(new Vector2(Input.Width / 2f, 700), new Vector2(360, 10), view);
            // A length of zero or less counts as fully played, which also avoids dividing by zero.
            // Otherwise 5 seconds of 20 fill a quarter of the bar.
            var played = c.Seconds <= 0 ? 1f : Math.Clamp(t / c.Seconds, 0f, 1f);
            Rounded(bar, 5 * s, Rgba(0x394159FF));
            Rounded(bar with { Width = bar.Width * played }, 5 * s, gold);
            // The order decides: an earned reward wins over the countdown, and the countdown over
            // the closable state. The coin amount is literal text here, not read from the ad.
            var line = video.Earned ? "+5 coins earned" : video.Remaining > 0 ? $"Reward in {video.Remaining} s" : video.Closable ? "" : "One moment…";
            DrawBlock(line, Rect(new Vector2(Input.Width / 2f, 740), new Vector2(420, 30), view), 22 * s, video.Earned ? gold : white, TextAlign.Center, true);
        }
        var close = view.ToWindow(AdLayout.CloseCentre);
        var r = AdLayout.CloseSize / 2f * s;
        if (ad.Closable)
        {
            Raylib.DrawCircleV(close, r, Rgba(0xF2F4F8E0));
            var k = r * 0.4f;
            Raylib.DrawLineEx(close - new Vector2(k, k), close + new Vector2(k, k), 3.5f * s, Rgba(0x1E2230FF));
            Raylib.DrawLineEx(close - new Vector2(k, -k), close + new Vector2(k, -k), 3.5f * s, Rgba(0x1E2230FF));
        }
        else if (video is null)
        {
            // With a delay of 5 and 1.2 seconds shown, 3.8 are left: the label rounds up to 4 and
            // the ring covers 24% of the circle, clockwise from the top (-90 degrees). A video
            // gets no ring, because its text line tells the wait.
            var left = MathF.Max(0f, AdLayout.CloseDelay - t);
            Raylib.DrawRing(close, r * 0.7f, r * 0.85f, -90f, -90f + 360f * (1f - left / AdLayout.CloseDelay), 32, dim);
            DrawText(((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture), close, 18 * s, white, 0f, bold: true);
        }
    }

    /// <summary>
    /// The position is in window pixels already, while the tag's own measures are canvas units
    /// multiplied by s.
    /// </summary>
    void AdTag(Vector2 at, float s)
    {
        var tag = new Rectangle(at.X - 12 * s, at.Y - 7 * s, 24 * s, 14 * s);
        Rounded(tag, 3 * s, Rgba(0xF2B33DFF));
        DrawText("Ad", at, 11 * s, Rgba(0x1E2230FF), 0f, bold: true);
    }

    /// <summary>
    /// A picture that cannot be decoded is cached too, with texture id 0, so it is not decoded
    /// again on each frame; callers get null and draw without it. The key is the advert's Id, so a
    /// new image under a known Id would not show.
    /// </summary>
    Texture2D? Texture(AdCreative c)
    {
        if (adTextures.TryGetValue(c.Id, out var known)) return known.Id == 0 ? null : known;
        var image = Raylib.LoadImageFromMemory(".png", c.Image);
        var tex = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        adTextures[c.Id] = tex;
        return tex.Id == 0 ? null : tex;
    }

    /// <summary>
    /// Takes a centre and size in canvas units and gives raylib's top-left rectangle in window
    /// pixels. At scale 2 with no offset, centre (225, 640) and size (420, 24) become x 30, y 1256,
    /// 840 by 48.
    /// </summary>
    static Rectangle Rect(Vector2 centre, Vector2 size, Letterbox view)
    {
        var c = view.ToWindow(centre);
        return new Rectangle(c.X - size.X * view.scale / 2f, c.Y - size.Y * view.scale / 2f, size.X * view.scale, size.Y * view.scale);
    }

    void DisposeAds()
    {
        foreach (var tex in adTextures.Values)
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
        adTextures.Clear();
    }
}
