using System.Numerics;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Match;

/// <summary>
/// One board place. While scanning (<see cref="i"/> 0 to 3) it looks for a piece inside its circle
/// every frame and lets the piece's snap rule judge it; the fourth frame that finds a piece other
/// than the one it last counted passes the turn. From 4 on it holds the piece and only asks it,
/// through <see cref="touchc.maint"/>, whether it is still there.
/// </summary>
public sealed class pl : Behaviour
{
    public int a;
    public float p = 0.5f;
    public bool t;
    public int recive;
    public int present;
    public int preve;
    public Collider2D? col;
    public int i;
    public Vector2 v;
    public GameObject? sp;
    public GameObject? help;
    public int j;

    managent? turns;
    boardhelper? tracker;
    // The piece behind the collider last found, so a holding place does not look it up every frame.
    Collider2D? pieceCol;
    touchc? piece;

    public override void Start()
    {
        turns = sp?.GetComponent<managent>();
        tracker = help?.GetComponent<boardhelper>();
    }

    public override void Update()
    {
        // 1. Scan or poll.
        if (i <= 3)
        {
            recive = 0;
            var at = Transform.Position;
            col = GameObject.Screen.Physics.OverlapCircle(at, p);
            t = col is not null;
            v = at;
        }
        else if (Live(col) && PieceOf(col!) is { } held)
        {
            i = held.maint(i);
            if (i == 0) recive = 0;
        }

        // 2. Handle a detection.
        if (t)
        {
            if (PieceOf(col!) is { } found)
            {
                recive = found.looper(a, v);
                present = found.addr;
                if (present != preve && i == 3)
                {
                    turns?.swaping();
                    preve = present;
                }
            }
            t = false;
            i++;
        }

        // 3. Forget the last arrival once everything is down again after a lift.
        if (tracker is not null && tracker.avg == 6 && j == 1)
        {
            if (recive == 0) preve = 0;
            j = 2;
        }
    }

    /// <summary>An empty place starts scanning again.</summary>
    public void deplacer()
    {
        if (recive == 0) i = 0;
    }

    static bool Live(Collider2D? c) => c is not null && !c.GameObject.Destroyed;

    touchc? PieceOf(Collider2D c)
    {
        if (c != pieceCol)
        {
            pieceCol = c;
            piece = c.GameObject.GetComponent<touchc>();
        }
        return piece;
    }
}
