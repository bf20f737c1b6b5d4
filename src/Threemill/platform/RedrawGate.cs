namespace Threemill.Platform;

/// <summary>
/// Decides, frame by frame, whether the host draws: when what the frame shows changed, while something moves on the
/// wall clock, when a focused field's caret blinks, when the host asks (a resize, the window shown again), and once
/// in a while regardless, so a window the system did not keep is mended. Otherwise the last picture stays. What
/// changes by itself (a spinner, the turn timer's bar) is drawn at most <see cref="SteadyRate"/> times a second; right
/// after the player's own input (a drag, typing) every frame that changes is drawn.
/// </summary>
public sealed class RedrawGate
{
    /// <summary>The caret's blink: half a second on, half a second off.</summary>
    public const double BlinkHalf = 0.5;
    /// <summary>An unchanged window is drawn again at least this often.</summary>
    public const double Refresh = 1.0;
    /// <summary>Drawings a second of what moves without the player.</summary>
    public const double SteadyRate = 30;
    /// <summary>How long after the player's last input every frame may be drawn.</summary>
    public const double InputWindow = 0.5;

    FrameSignature last;
    double lastDrawn = double.NegativeInfinity;
    long lastBlink = -1;
    double lastInput = double.NegativeInfinity;

    /// <summary>The player touched, moved the pointer, held a key or typed at <paramref name="now"/>.</summary>
    public void Input(double now) => lastInput = now;

    /// <summary>Whether to draw this frame; <paramref name="now"/> is the host's clock in seconds.</summary>
    public bool ShouldDraw(FrameSignature frame, double now, bool forced = false)
    {
        var blink = frame.Blinking ? (long)(now / BlinkHalf) : -1;
        var since = now - lastDrawn;
        var wanted = frame.Animating || frame.Hash != last.Hash;
        var soon = now - lastInput < InputWindow || since >= 1 / SteadyRate - 1e-6;
        var draw = forced || (wanted && soon) || blink != lastBlink || since >= Refresh;
        if (!draw) return false;
        last = frame;
        lastBlink = blink;
        lastDrawn = now;
        return true;
    }
}

/// <summary>How often the host runs a frame: the window shown, or hidden and minimised (nothing drawn).</summary>
public static class FramePace
{
    public static readonly TimeSpan Shown = TimeSpan.FromSeconds(1.0 / 60);
    public static readonly TimeSpan Hidden = TimeSpan.FromSeconds(1.0 / 20);

    /// <summary>How long to sleep before the next frame, which is due <paramref name="interval"/> after the last one began.</summary>
    public static TimeSpan Wait(TimeSpan sinceFrameBegan, TimeSpan interval) =>
        sinceFrameBegan >= interval ? TimeSpan.Zero : interval - sinceFrameBegan;
}
