namespace Threemill.Platform;

/// <summary>
/// Data made in the editor that lives outside any screen (curves, gradients, tables). Like every
/// engine object it has a name and an instance id, unique for this run of the app.
/// </summary>
public abstract class Asset
{
    static int lastId;
    readonly int id = Interlocked.Increment(ref lastId);

    public string Name = "";

    public int GetInstanceID() => id;
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A curve given by its keys.</summary>
public sealed class AnimationCurve
{
    public Keyframe[] Keys = [];
}

/// <summary>A colour (0xRRGGBBAA) at a point from 0 to 1 along a gradient.</summary>
public readonly record struct GradientKey(uint Color, float Time);

/// <summary>A colour gradient given by its keys.</summary>
public sealed class Gradient
{
    public GradientKey[] ColorKeys = [];
}
