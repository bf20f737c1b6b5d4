namespace Threemill.Server.Ads;

/// <summary>
/// The adverts a fresh service starts with: our own, for the game itself, drawn here in code. A banner is a strip
/// with the art on its left and room for the title on the right; an interstitial is a portrait card; a rewarded
/// video is a strip of frames that the game plays in a loop.
/// </summary>
public static class HouseAds
{
    private const uint Night = 0x1E2230, Deep = 0x2B3145, Gold = 0xF2B33D, DarkGold = 0xC98F1E, Red = 0xE5484D,
        Blue = 0x3E8EF7, Wood = 0xD9B98C, Groove = 0x5A4630, Green = 0x4CC38A, White = 0xF2F4F8;

    public const int BannerWidth = 320, BannerHeight = 50, CardWidth = 360, CardHeight = 420, FrameSize = 240, VideoFrames = 24;

    public sealed record House(string Slot, string Title, string Text, string Link, int Seconds, int Frames, Func<byte[]> Draw);

    /// <summary>The built-in set by slot: "banner", "interstitial" or "rewarded" (the service maps slots to its unit ids).</summary>
    public static IReadOnlyList<House> All(string site)
    {
        var root = site.TrimEnd('/');
        return
        [
            new("banner", "Threemill", "Three in a row wins 20 coins", root + "/", 0, 1, () => Banner(Red, Blue).ToPng()),
            new("banner", "Bring a friend", "Play in a room you both name", root + "/friends", 0, 1, () => Banner(Blue, Green).ToPng()),
            new("interstitial", "Line them up", "Your three pieces, one line, 20 coins.", root + "/", 0, 1, () => Card(Red, Blue).ToPng()),
            new("interstitial", "Coins for a video", "Watch a short video on the home screen: +5 coins.", root + "/coins", 0, 1, () => CoinCard().ToPng()),
            new("rewarded", "Threemill", "Three in a row, twenty coins a match.", root + "/", 15, VideoFrames, () => Video().ToPng()),
        ];
    }

    /// <summary>A board with pieces on the left, a soft gold glow where the words go.</summary>
    public static Picture Banner(uint first, uint second)
    {
        var p = new Picture(BannerWidth, BannerHeight);
        p.Gradient(Deep, Night);
        p.Box(6, 5, 46, 45, 8, Wood);
        for (var k = 0; k < 9; k++)
        {
            var (x, y) = (14 + k % 3 * 12, 13 + k / 3 * 12);
            var color = k switch { 0 or 4 or 8 => first, 2 or 6 => second, _ => Groove };
            p.Disc(x, y, k is 0 or 4 or 8 or 2 or 6 ? 5f : 2f, color);
        }
        p.Line(14, 13, 38, 37, 2.5f, Gold, 0.8f);
        p.Disc(298, 25, 13, Gold);
        p.Disc(298, 25, 7, DarkGold);
        return p;
    }

    /// <summary>A big board with a finished line across it.</summary>
    public static Picture Card(uint first, uint second)
    {
        var p = new Picture(CardWidth, CardHeight);
        p.Gradient(0x394159, Night);
        Board(p, 180, 190, 220, [first, 0, second, 0, first, second, second, 0, first]);
        p.Line(180 - 80, 190 - 80, 180 + 80, 190 + 80, 12, Gold, 0.85f);
        for (var i = 0; i < 5; i++)
        {
            p.Disc(60 + i * 60, 360, 14, Gold);
            p.Disc(60 + i * 60, 360, 7, DarkGold);
        }
        return p;
    }

    public static Picture CoinCard()
    {
        var p = new Picture(CardWidth, CardHeight);
        p.Gradient(0x2E4A3E, Night);
        p.Box(90, 90, 270, 230, 18, Deep);
        p.Box(100, 100, 260, 200, 10, 0x111420);
        p.Line(165, 130, 165, 170, 6, White);
        p.Line(165, 130, 200, 150, 6, White);
        p.Line(165, 170, 200, 150, 6, White);
        p.Disc(180, 320, 48, Gold);
        p.Disc(180, 320, 26, DarkGold);
        p.Ring(180, 320, 48, 5, 0xFFD877);
        return p;
    }

    /// <summary>
    /// The rewarded video: frames side by side. Three red pieces slide onto the board one after another, the line
    /// lights up, and a coin jumps out of it, over and over.
    /// </summary>
    public static Picture Video()
    {
        var strip = new Picture(FrameSize * VideoFrames, FrameSize);
        for (var f = 0; f < VideoFrames; f++)
        {
            strip.Paste(VideoFrame(f / (float)VideoFrames), f * FrameSize, 0);
        }
        return strip;
    }

    private static Picture VideoFrame(float t)
    {
        var p = new Picture(FrameSize, FrameSize);
        p.Gradient(0x394159, Night);
        const float c = FrameSize / 2f, step = 52f;
        Board(p, c, c, 170, [0, Blue, 0, 0, 0, Blue, 0, 0, 0]);
        (float x, float y)[] targets = [(c - step, c + step), (c, c), (c + step, c - step)];
        for (var i = 0; i < 3; i++)
        {
            // Each piece takes a fifth of the loop to slide in from the left edge, eased.
            var s = Math.Clamp((t - i * 0.2f) / 0.2f, 0f, 1f);
            var eased = 1 - (1 - s) * (1 - s);
            var (tx, ty) = targets[i];
            var x = -20 + (tx + 20) * eased;
            var y = FrameSize - 20 + (ty - (FrameSize - 20)) * eased;
            if (s > 0)
            {
                p.Disc(x + 2, y + 3, 18, 0x000000, 0.3f);
                p.Disc(x, y, 18, Red);
                p.Disc(x - 5, y - 6, 5, 0xFFFFFF, 0.35f);
            }
        }
        if (t >= 0.6f)
        {
            var glow = Math.Clamp((t - 0.6f) / 0.1f, 0f, 1f);
            p.Line(c - step, c + step, c + step, c - step, 10, Gold, 0.85f * glow);
            var rise = Math.Clamp((t - 0.7f) / 0.3f, 0f, 1f);
            var y = c - 10 - 80 * MathF.Sin(rise * MathF.PI / 1.2f);
            var squash = MathF.Abs(MathF.Cos(rise * MathF.PI * 3));
            p.Box(c - 22 * squash - 2, y - 22, c + 22 * squash + 2, y + 22, 20 * squash + 2, Gold);
            p.Box(c - 11 * squash - 1, y - 11, c + 11 * squash + 1, y + 11, 10 * squash + 1, DarkGold);
        }
        return p;
    }

    private static void Board(Picture p, float cx, float cy, float size, uint[] pieces)
    {
        var half = size / 2;
        var step = size * 0.3f;
        p.Box(cx - half, cy - half, cx + half, cy + half, size * 0.1f, Wood);
        for (var k = -1; k <= 1; k++)
        {
            p.Line(cx - step, cy + k * step, cx + step, cy + k * step, size * 0.025f, Groove);
            p.Line(cx + k * step, cy - step, cx + k * step, cy + step, size * 0.025f, Groove);
        }
        p.Line(cx - step, cy - step, cx + step, cy + step, size * 0.02f, Groove, 0.6f);
        p.Line(cx - step, cy + step, cx + step, cy - step, size * 0.02f, Groove, 0.6f);
        for (var k = 0; k < 9; k++)
        {
            var (x, y) = (cx + (k % 3 - 1) * step, cy + (k / 3 - 1) * step);
            p.Disc(x, y, size * 0.045f, Groove);
            if (pieces[k] != 0)
            {
                p.Disc(x, y, size * 0.105f, pieces[k]);
                p.Disc(x - size * 0.03f, y - size * 0.035f, size * 0.03f, 0xFFFFFF, 0.35f);
            }
        }
    }
}
