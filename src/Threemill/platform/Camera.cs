using System.Numerics;

namespace Threemill.Platform;

/// <summary>
/// The board's orthographic camera. It sees <see cref="orthographicSize"/> world units above and
/// below its position; turning its object turns the view, never the world.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;

    /// <summary>World units per canvas pixel.</summary>
    public float unitsPerPixel => orthographicSize * 2f / Input.height;

    /// <summary>Canvas pixels (origin top-left, y down; z ignored) to a world point with z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var k = unitsPerPixel;
        var view = new Vector2((screenPoint.X - Input.width / 2f) * k, (Input.height / 2f - screenPoint.Y) * k);
        var w = transform.position + Transform.RotateVector(view, transform.rotation);
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>A world point to canvas pixels.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var view = Transform.RotateVector(world - transform.position, -transform.rotation);
        var k = unitsPerPixel;
        return new Vector2(view.X / k + Input.width / 2f, Input.height / 2f - view.Y / k);
    }
}
