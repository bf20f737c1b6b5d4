using System.Collections;
using System.Numerics;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Match;

/// <summary>
/// One piece: a touch that begins on it drags its body; on release the places judge the drop with
/// <see cref="looper"/>, and a refused piece goes back to where the drag started. <see cref="each"/>
/// is the piece's state, one of <see cref="PieceState"/>.
/// </summary>
public sealed class touchc : Behaviour
{
    public int idswap;
    public GameObject? manag;
    public int different;
    public int mai;
    public int addr;
    public GameObject? game;
    public int[] odds = new int[10];
    public int[] values = new int[10];
    public GameObject? helper;
    public float deltaX, deltaY;
    public float tx, ty;
    public float x, y;
    public bool flage;
    public int type;
    public int temp;
    public int dis;
    public int sp;
    public int co;
    public int inp;
    public int each;
    public Vector2 touchPos;
    public Vector2 serv;
    public Rigidbody2D? rb;
    public bool moveAllowed;
    public int preve;
    /// <summary>The place the piece last settled on (the centre too), or 0 while it waits in its tray.</summary>
    public int home;
    /// <summary>After a refused drop: the place the piece is on its way back to, where it counts as settled again.</summary>
    public int back;

    managent? turns;
    olinetouch? online;
    ruling? referee;
    // Picked up here, and not yet set down or put back: its set-down is this device's to report.
    bool dragged;
    boardhelper? tracker;
    Collider2D? own;
    AudioSource? sound;

    public override void Start()
    {
        rb = GameObject.GetComponent<Rigidbody2D>();
        own = GameObject.GetComponent<Collider2D>();
        sound = GameObject.GetComponent<AudioSource>();
        turns = manag?.GetComponent<managent>();
        online = game?.GetComponent<olinetouch>();
        referee = game?.GetComponent<ruling>();
        tracker = helper?.GetComponent<boardhelper>();
    }

    public override void Update()
    {
        switch (each)
        {
            case PieceState.Touchable: Touchable(); break;
            case PieceState.Released: Released(); break;
            case PieceState.ReturnDone: ReturnDone(); break;
            case PieceState.ReleasedElsewhere: ReleasedElsewhere(); break;
        }
    }

    void Touchable()
    {
        var input = Device.Input;
        if (input.TouchCount < 1) return;
        var touch = input.GetTouch(0);
        var cam = GameObject.Screen.MainCamera;
        if (cam is null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
        touchPos = new Vector2(w.X, w.Y);

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (own is not null && GameObject.Screen.Physics.OverlapPoint(touchPos) == own) PickUp();
                break;
            case TouchPhase.Moved when moveAllowed:
                if (sound is not null) sound.Volume = 1f;
                rb?.MovePosition(new Vector2(touchPos.X - deltaX, touchPos.Y - deltaY));
                break;
            case TouchPhase.Stationary when moveAllowed:
                if (sound is not null) sound.Volume = 0f;
                break;
            case TouchPhase.Ended when moveAllowed:
                if (sound is not null)
                {
                    sound.Volume = 0.22f;
                    sound.Stop();
                    sound.Volume = 1f;
                }
                mai = PieceHold.Free;
                if (online is not null) online.ide = Announce.Release;
                if (own is not null) own.Enabled = true;
                each = PieceState.Released;
                moveAllowed = false;
                break;
        }
    }

    void PickUp()
    {
        if (online is not null) online.ide = addr;
        tracker?.dec(addr);
        mai = PieceHold.Held;
        sound?.Play();
        var at = Transform.Position;
        deltaX = touchPos.X - at.X;
        deltaY = touchPos.Y - at.Y;
        tx = x = at.X;
        ty = y = at.Y;
        if (sp != 1)
        {
            serv = new Vector2(tx, ty);
            moveAllowed = true;
        }
        if (turns is not null)
        {
            turns.initial = serv;
            turns.which = different;
            turns.ena = TurnDrag.Held;
        }
        if (rb is not null)
        {
            rb.FreezeRotation = true;
            rb.Velocity = Vector2.Zero;
        }
        if (own is not null) own.Enabled = false;
        temp = 0;
        co = DropVerdict.None;
        inp = SnapLatch.Decides;
        back = 0;
        dragged = true;
    }

    void Released()
    {
        each = PieceState.Touchable;
        if (co == DropVerdict.Accepted)
        {
            // Accepted: the place goes on finding the piece and the next decision says the same.
            if (own is not null) own.Enabled = true;
            co = DropVerdict.None;
            inp = SnapLatch.Decides;
            return;
        }
        dragged = false;
        if (own is not null) own.Enabled = false;
        if (turns is not null && turns.poda == ForcedReturn.None) check();
    }

    void ReturnDone()
    {
        dragged = false;
        tracker?.inc(addr);
        each = PieceState.Touchable;
        if (turns is not null) turns.ena = TurnDrag.Idle;
        if (Device.Prefs.GetInt(Keys.swapid) != idswap) StartCoroutine(ColliderBack());
    }

    void ReleasedElsewhere()
    {
        each = PieceState.Locked;
        if (turns is not null) turns.ena = TurnDrag.Idle;
        StartCoroutine(ColliderBack());
    }

    /// <summary>The snap rule: the piece's side if it may rest on place <paramref name="a"/>, otherwise 0.</summary>
    public int looper(int a, Vector2 vec)
    {
        if (inp != SnapLatch.Decides)
        {
            // A refused piece put back on the place it came from stands on it again, for the lines too; both
            // devices see it arrive there, so both decide alike.
            if (back == 0 || a != back) return temp;
            back = 0;
        }
        inp = SnapLatch.Decided;
        mai = PieceHold.Free;
        if (a == 5 || !flage)
        {
            Accept(a, vec);
            flage = true;
            temp = type;
            if (a % 2 == 0) even(a);
            if (Adjacency.IsCorner(a)) Odd(a);
            if (a == 5) flage = false;
            return temp;
        }
        var allowed = Adjacency.IsEdge(preve) ? Adjacency.Contains(values, a)
            : Adjacency.IsCorner(preve) && Adjacency.Contains(odds, a);
        if (allowed)
        {
            Accept(a, vec);
            temp = type;
            if (a % 2 == 0) even(a);
            else if (Adjacency.IsCorner(a)) Odd(a);
        }
        else
        {
            back = home;
        }
        return temp;
    }

    void Accept(int a, Vector2 vec)
    {
        if (dragged)
        {
            dragged = false;
            referee?.Report(addr, a);
        }
        home = a;
        if (turns is not null) turns.ena = TurnDrag.Idle;
        co = DropVerdict.Accepted;
        tracker?.inc(addr);
        Transform.Position = vec;
    }

    /// <summary>Settled on edge place <paramref name="a"/>: where the piece may go next.</summary>
    public void even(int a)
    {
        if (!Adjacency.IsEdge(a)) return;
        Adjacency.Fill(values, a);
        preve = a;
    }

    /// <summary>Settled on corner place <paramref name="a"/>: where the piece may go next.</summary>
    public void Odd(int a)
    {
        if (!Adjacency.IsCorner(a)) return;
        Adjacency.Fill(odds, a);
        preve = a;
    }

    /// <summary>What the place holding the piece does next, one of <see cref="FirstHold"/>'s results.</summary>
    public int maint(int g)
    {
        if (mai == PieceHold.Held) return FirstHold.Frees;
        if (dis != FirstHold.Pending) return g;
        dis = FirstHold.Done;
        if (rb is not null) rb.Simulated = false;
        return FirstHold.Records;
    }

    /// <summary>Puts the piece back where the drag started.</summary>
    public void check()
    {
        // A start point on an axis is taken for "no start point": the piece stays where it was dropped.
        if (x == 0f || y == 0f) return;
        if (turns is not null) turns.ena = TurnDrag.Idle;
        Transform.Position = new Vector2(x, y);
        StartCoroutine(ColliderBack());
    }

    /// <summary>
    /// Stands the piece on place <paramref name="a"/> (0: back in its tray) as the service's referee holds it, with
    /// the places it may go to next, as if it had settled there.
    /// </summary>
    public void Put(int a)
    {
        mai = PieceHold.Free;
        co = DropVerdict.None;
        back = 0;
        dragged = false;
        moveAllowed = false;
        if (own is not null) own.Enabled = true;
        var at = a == 0 ? BoardGeometry.TrayAt(addr) : BoardGeometry.PlaceAt(a);
        Transform.Position = at;
        (x, y) = (at.X, at.Y);
        home = a;
        if (a == 0)
        {
            flage = false;
            temp = 0;
            inp = SnapLatch.Decides;
            dis = FirstHold.Pending;
            preve = 0;
            if (rb is not null) rb.Simulated = true;
            return;
        }
        temp = type;
        inp = SnapLatch.Decided;
        // As after its first hold: out of the simulation until the placement guard brings all six back.
        dis = FirstHold.Done;
        if (rb is not null) rb.Simulated = false;
        flage = a != 5;
        if (a % 2 == 0) even(a);
        else if (Adjacency.IsCorner(a)) Odd(a);
    }

    public Vector2 Lp() => serv;

    public void post(Vector3 v) => Transform.Position = new Vector2(v.X, v.Y);

    // The collider stays off while the piece travels, so no place sees it on the way.
    IEnumerator ColliderBack()
    {
        yield return 0.25f;
        if (own is not null) own.Enabled = true;
    }
}
