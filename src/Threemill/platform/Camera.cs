using System.Numerics;

namespace Threemill.Platform;

/// <summary>
/// The board's orthographic camera. It sees <see cref="OrthographicSize"/> world units above and
/// below its position; turning its object turns the view, never the world.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;

    /// <summary>World units per canvas pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / Input.Height;

    /// <summary>Canvas pixels (origin top-left, y down; z ignored) to a world point with z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var k = UnitsPerPixel;
        var view = new Vector2((screenPoint.X - Input.Width / 2f) * k, (Input.Height / 2f - screenPoint.Y) * k);
        var w = Transform.Position + Transform.RotateVector(view, Transform.Rotation);
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>A world point to canvas pixels.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var view = Transform.RotateVector(world - Transform.Position, -Transform.Rotation);
        var k = UnitsPerPixel;
        return new Vector2(view.X / k + Input.Width / 2f, Input.Height / 2f - view.Y / k);
    }
}
