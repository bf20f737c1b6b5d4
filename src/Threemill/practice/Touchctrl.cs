using System.Numerics;
using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>
/// A practice piece that one finger drags. What happens when it touches something is decided by the
/// other object's <see cref="Objdet"/>: a place keeps it where it is, a blocker sends it back at once.
/// Dropped where it touched neither, it goes back to where it was picked up on the next frame.
/// <see cref="each"/>: 0 follows touches, 1 runs the drop check on the next frame.
/// </summary>
public sealed class Touchctrl : Behaviour
{
    public const int Following = 0, Dropped = 1;

    public oenable? o;
    public float deltaX, deltaY;
    public float x, y;
    public int each;
    public Vector2 touchPos;
    public Touch ptouch;
    public Rigidbody2D? rb;
    public Collider2D? coli;
    public bool moveAllowed;

    Collider2D? own;
    Objdet? tag;

    public override void Start()
    {
        rb = GameObject.GetComponent<Rigidbody2D>();
        own = GameObject.GetComponent<Collider2D>();
        tag = GameObject.GetComponent<Objdet>();
    }

    public override void Update()
    {
        switch (each)
        {
            case Dropped:
                each = Following;
                check();
                break;
            case Following:
                Follow();
                break;
        }
    }

    void Follow()
    {
        var input = Device.Input;
        if (input.TouchCount < 1) return;
        var cam = GameObject.Screen.MainCamera;
        if (cam is null) return;
        ptouch = input.GetTouch(0);
        var w = cam.ScreenToWorldPoint(new Vector3(ptouch.Position, 0f));
        touchPos = new Vector2(w.X, w.Y);

        switch (ptouch.Phase)
        {
            case TouchPhase.Began:
                if (own is not null && GameObject.Screen.Physics.OverlapPoint(touchPos) == own) PickUp();
                break;
            case TouchPhase.Moved when moveAllowed:
                rb?.MovePosition(new Vector2(touchPos.X - deltaX, touchPos.Y - deltaY));
                break;
            case TouchPhase.Ended:
                // Every piece hears the end of every touch; the drop check sorts out which one moved.
                if (own is not null) own.Enabled = true;
                each = Dropped;
                moveAllowed = false;
                break;
        }
    }

    void PickUp()
    {
        // The place this piece rested in takes pieces again.
        if (coli is not null) coli.Enabled = true;
        if (tag is not null) tag.incollide = Objdet.Lifted;
        var at = Transform.Position;
        deltaX = touchPos.X - at.X;
        deltaY = touchPos.Y - at.Y;
        x = at.X;
        y = at.Y;
        moveAllowed = true;
        if (rb is not null)
        {
            rb.FreezeRotation = true;
            rb.Velocity = Vector2.Zero;
        }
        if (own is not null) own.Enabled = false;
    }

    /// <summary>The drop check: a piece that touched nothing since it was picked up goes back.</summary>
    public void check()
    {
        if (tag is null || tag.incollide != Objdet.Lifted) return;
        // A pick-up point on an axis reads as "no pick-up point": the piece stays where it was dropped.
        if (x == 0f || y == 0f) return;
        rb?.MovePosition(new Vector2(x, y));
        Device.Log.Info($"{GameObject.Name} back to ({x}, {y})");
    }

    public override void FixedUpdate() => o?.parse(ptouch);

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var what = other.GameObject.GetComponent<Objdet>();
        if (what is null) return;
        if (what.type == Objdet.Blocker && own is not null
            && GameObject.Screen.Physics.OverlapPoint(touchPos) == own)
        {
            rb?.MovePosition(new Vector2(x, y));
            if (tag is not null) tag.incollide = Objdet.Touched;
            other.Enabled = false;
        }
        else if (what.type == Objdet.Place)
        {
            coli = other;
            if (tag is not null) tag.incollide = Objdet.Touched;
            var place = other.GameObject.GetComponent<oenable>();
            place?.parse(ptouch);
            o = place;
        }
    }

    /// <summary>Gives the piece its collider back.</summary>
    public int c()
    {
        Device.Log.Info($"{GameObject.Name}: collider on");
        if (own is not null) own.Enabled = true;
        return 1;
    }
}
