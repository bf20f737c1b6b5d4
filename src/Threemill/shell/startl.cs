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
        own = GameObject.GetComponent<Collider2D>();
        Device.Rooms.Disconnect();
    }

    public override void Update()
    {
        var input = Device.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var cam = GameObject.Screen.MainCamera;
        if (cam is null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
        touchPos = new Vector2(w.X, w.Y);
        if (touch.Phase == TouchPhase.Began && Hit()) gb?.SetActive(true);
        if (touch.Phase == TouchPhase.Ended && Hit())
        {
            gb?.SetActive(false);
            if (option == 2) Device.LoadScreen(ScreenId.Interrupted);
            if (option == 3) scenemane();
        }
    }

    bool Hit() => own is not null && GameObject.Screen.Physics.OverlapPoint(touchPos) == own;

    /// <summary>Leave the room and go home.</summary>
    public void scenemane()
    {
        if (Device.Rooms.IsMasterClient) Device.Rooms.DestroyAll();
        Device.Rooms.Disconnect();
        Device.LoadScreen(ScreenId.Home);
    }
}
