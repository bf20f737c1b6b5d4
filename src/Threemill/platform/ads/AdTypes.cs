using System.Numerics;

namespace Threemill.Platform;

/// <summary>What an ad load asks for; the game always sends the default one.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Default = new();
}

/// <summary>A banner's size in canvas pixels; <see cref="Banner"/> is the standard one.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Bottom }

/// <summary>What the ad service reports with a reward; the game credits its own fixed amount, not this.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Reported once the ad service is ready; the game does not look at it.</summary>
public readonly record struct AdInitStatus(bool Ready);

/// <summary>One advert as the game service sent it: words, link, length, and its PNG (frames side by side).</summary>
public sealed class AdCreative
{
    public string Id = "";
    public string Title = "";
    public string Text = "";
    public string Link = "";
    /// <summary>A rewarded video's length in seconds.</summary>
    public int Seconds;
    public int Frames = 1;
    public int Width;
    public int Height;
    public byte[] Image = [];
}

/// <summary>Where the ad overlays sit on the canvas, for both the touches and the drawing.</summary>
public static class AdLayout
{
    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public const float CloseDelay = 3f;

    /// <summary>Frames a second at which a video's frames are played.</summary>
    public const float VideoFps = 8f;

    public static readonly Vector2 CloseCentre = new(Input.Width - 36, 40);
    public const float CloseSize = 48f;

    /// <summary>The banner's rectangle: centred at the bottom edge (centre, size).</summary>
    public static (Vector2 centre, Vector2 size) Banner(AdSize size) =>
        (new Vector2(Input.Width / 2f, Input.Height - size.Height / 2f), new Vector2(size.Width, size.Height));

    /// <summary>The picture of a full-screen advert, in the upper middle of the screen.</summary>
    public static (Vector2 centre, Vector2 size) Picture(AdCreative c)
    {
        var box = new Vector2(Input.Width - 50, 440);
        var w = Math.Max(c.Width, 1);
        var h = Math.Max(c.Height, 1);
        var scale = MathF.Min(box.X / w, box.Y / h);
        return (new Vector2(Input.Width / 2f, 330), new Vector2(w * scale, h * scale));
    }

    internal static bool Inside(Vector2 p, (Vector2 centre, Vector2 size) r) =>
        MathF.Abs(p.X - r.centre.X) <= r.size.X / 2 && MathF.Abs(p.Y - r.centre.Y) <= r.size.Y / 2;
}
