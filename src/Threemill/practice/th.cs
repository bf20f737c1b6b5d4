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
        piece = gameObject.GetComponent<touchc>();
        own = gameObject.GetComponent<Collider2D>();
        rb = gameObject.GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
        var input = device.input;
        if (input.touchCount < 1) return;
        var cam = gameObject.screen.mainCamera;
        if (cam is null) return;
        var touch = input.GetTouch(0);
        touchPos = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        if (touch.phase != TouchPhase.Stationary) return;
        if (piece is not null && piece.enabled && piece.gameObject.activeInHierarchy) return;
        if (own is null || gameObject.screen.physics.OverlapPoint(new Vector2(touchPos.X, touchPos.Y)) != own) return;
        device.log.Info($"{gameObject.name} held: back to ({vec.X}, {vec.Y})");
        if (rb is not null) rb.position = vec;
    }
}
