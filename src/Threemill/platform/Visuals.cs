using System.Numerics;

namespace Threemill.Platform;

public enum Shape2D { Circle, Rect, RoundedRect, Ring, Line }

/// <summary>
/// How a world object looks: a flat shape with an optional label, drawn by the host through the
/// world camera. Higher <see cref="Order"/> draws on top.
/// </summary>
public sealed class Sprite : Component
{
    public Shape2D Shape = Shape2D.Circle;
    /// <summary>Width and height in world units (diameter for circles).</summary>
    public Vector2 Size = new(1f, 1f);
    /// <summary>0xRRGGBBAA.</summary>
    public uint Color = 0xFFFFFFFF;
    /// <summary>Outline colour, 0 for none.</summary>
    public uint Outline;
    public float OutlineWidth = 0.05f;
    /// <summary>For lines: the far end, relative to the object's position; the width is <see cref="Size"/>.Y.</summary>
    public Vector2 LineEnd;
    public string Label = "";
    public float LabelSize = 0.4f;
    public uint LabelColor = 0xFFFFFFFF;
    public int Order;
}
