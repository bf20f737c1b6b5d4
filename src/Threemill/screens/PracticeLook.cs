using Threemill.Platform;
using Threemill.Practice;

namespace Threemill.Screens;

/// <summary>
/// View only, on the practice field: a place or blocker shows whether its collider is on, and a piece
/// under the finger is drawn above the rest, a touch larger.
/// </summary>
public sealed class PracticeLook : Behaviour
{
    public Sprite? face;
    public Collider2D? watch;
    public uint on, off;
    public Touchctrl? piece;

    const float Lifted = 1.12f;
    System.Numerics.Vector2 size;
    int order;

    public override void Start()
    {
        if (face is null) return;
        size = face.Size;
        order = face.Order;
    }

    public override void Update()
    {
        if (face is null) return;
        if (watch is not null) face.Color = watch.Enabled ? on : off;
        if (piece is null) return;
        var up = piece.moveAllowed;
        face.Size = up ? size * Lifted : size;
        face.Order = up ? order + 20 : order;
    }
}
