namespace Threemill.Platform;

/// <summary>
/// The one source of time for a device. Controllers read <c>DeltaTime</c> (the last
/// frame's duration) and never the wall clock, so a test can replace the clock with a fixed one.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the previous frame; called once at the start of every frame.</summary>
    float NextFrame();
}

/// <summary>Every frame lasts exactly <see cref="Step"/> seconds (tests, benchmarks, scripted runs).</summary>
public sealed class FixedClock(float step = 1f / 60f) : IClock
{
    public float Step = step;
    public float NextFrame() => Step;
}

/// <summary>Wall-clock frames for the window host, clamped so a stall never turns into a huge step.</summary>
public sealed class RealClock : IClock
{
    const float MaxFrame = 0.25f;
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    double last;

    public float NextFrame()
    {
        var now = watch.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        return Math.Clamp(dt, 0f, MaxFrame);
    }
}

/// <summary>What a controller sees of time.</summary>
public sealed class Time
{
    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the device started (sum of frame durations).</summary>
    public double Now { get; internal set; }

    /// <summary>Frames run since the device started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The physics step length.</summary>
    public const float FixedDeltaTime = 0.02f;
}
