using System.Numerics;
using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>
/// The practice field's reset control: every piece back on its starting spot as it was when the screen
/// started, every place open, every blocker up again, and the held piece back where it was left.
/// </summary>
public sealed class PracticeReset : Behaviour
{
    public Touchctrl[] pieces = [];
    public oenable[] places = [];
    public GameObject[] blockers = [];
    public th? held;

    Vector2[] starts = [];
    Vector2 heldStart;

    public override void Start()
    {
        starts = new Vector2[pieces.Length];
        for (var i = 0; i < pieces.Length; i++) starts[i] = pieces[i].Transform.Position;
        if (held is not null) heldStart = held.Transform.Position;
    }

    public void Reset()
    {
        for (var i = 0; i < pieces.Length; i++) Put(pieces[i], starts[i]);
        foreach (var p in places)
        {
            p.t = 0;
            Enable(p.GameObject);
        }
        foreach (var b in blockers) Enable(b);
        if (held is not null) Place(held.GameObject, heldStart);
    }

    static void Put(Touchctrl piece, Vector2 at)
    {
        Place(piece.GameObject, at);
        piece.each = Touchctrl.Following;
        piece.moveAllowed = false;
        piece.o = null;
        piece.coli = null;
        (piece.x, piece.y) = (at.X, at.Y);
        (piece.deltaX, piece.deltaY) = (0f, 0f);
        if (piece.GameObject.GetComponent<Objdet>() is { } tag) tag.incollide = Objdet.Untouched;
        Enable(piece.GameObject);
    }

    // A transform write moves the body at once and drops any move still waiting for its step.
    static void Place(GameObject o, Vector2 at)
    {
        o.Transform.Position = at;
        if (o.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = Vector2.Zero;
    }

    static void Enable(GameObject o)
    {
        foreach (var c in o.GetComponents<Collider2D>()) c.Enabled = true;
    }
}
