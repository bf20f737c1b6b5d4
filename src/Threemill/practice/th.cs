using System.Numerics;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>
/// Hold-to-reset for a match piece whose own controller is switched off: a finger held still on it
/// puts it at <see cref="vec"/> at once.
/// </summary>
public sealed class th : Behaviour
{
    public Vector3 touchPos;
    public Vector2 vec;

    touchc? piece;
    Collider2D? own;
    Rigidbody2D? rb;

    public override void Start()
    {
        piece = GameObject.GetComponent<touchc>();
        own = GameObject.GetComponent<Collider2D>();
        rb = GameObject.GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
        var input = Device.Input;
        if (input.TouchCount < 1) return;
        var cam = GameObject.Screen.MainCamera;
        if (cam is null) return;
        var touch = input.GetTouch(0);
        touchPos = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
        if (touch.Phase != TouchPhase.Stationary) return;
        if (piece is not null && piece.Enabled && piece.GameObject.ActiveInHierarchy) return;
        if (own is null || GameObject.Screen.Physics.OverlapPoint(new Vector2(touchPos.X, touchPos.Y)) != own) return;
        Device.Log.Info($"{GameObject.Name} held: back to ({vec.X}, {vec.Y})");
        if (rb is not null) rb.Position = vec;
    }
}
