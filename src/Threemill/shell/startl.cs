using System.Numerics;
using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>
/// A touch button on the board's camera: a press that begins and ends on its own collider runs its
/// option (2: the interrupted-match screen; 3: leave the room and go home). Its highlight shows while pressed.
/// </summary>
public sealed class startl : Behaviour
{
    public GameObject? gb;
    public int option;
    public Vector2 touchPos;

    Collider2D? own;

    public override void Start()
    {
        own = gameObject.GetComponent<Collider2D>();
        device.rooms.Disconnect();
    }

    public override void Update()
    {
        var input = device.input;
        if (input.touchCount == 0) return;
        var touch = input.GetTouch(0);
        var cam = gameObject.screen.mainCamera;
        if (cam is null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
        touchPos = new Vector2(w.X, w.Y);
        if (touch.phase == TouchPhase.Began && Hit()) gb?.SetActive(true);
        if (touch.phase == TouchPhase.Ended && Hit())
        {
            gb?.SetActive(false);
            if (option == 2) device.LoadScreen(ScreenId.Interrupted);
            if (option == 3) scenemane();
        }
    }

    bool Hit() => own is not null && gameObject.screen.physics.OverlapPoint(touchPos) == own;

    /// <summary>Leave the room and go home.</summary>
    public void scenemane()
    {
        if (device.rooms.IsMasterClient) device.rooms.DestroyAll();
        device.rooms.Disconnect();
        device.LoadScreen(ScreenId.Home);
    }
}
