using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Screens;

/// <summary>
/// Steps through a finished game on the board: the position after each turn, the value before and
/// after it for the player, and the mark of a turn that changed the outcome. The game's own pieces
/// are hidden meanwhile and stand-ins show the reviewed position, so nothing on the board is judged
/// again. <see cref="step"/> is the turn shown, 1 to the number of turns (0 before the first).
/// </summary>
public sealed class offlinereview : Behaviour
{
    public GameObject? panel;
    public UiText? title, values, mark;
    public Sprite?[] standins = new Sprite?[7];
    public GameObject?[] pieces = new GameObject?[7];
    public Sprite? fromRing, toRing;
    /// <summary>The places' numbers, shown on the board while the review names places by them.</summary>
    public GameObject?[] numbers = new GameObject?[9];

    public const string NoneMarked = "No turn changed the outcome: nothing is marked";

    public Review? review;
    public int step;
    /// <summary>What Close does instead of going back to the game's choices, for a review opened from another screen.</summary>
    public Action? leave;
    GameObject? back;

    public override void Start() => Show(false);

    public void Open(Review r, GameObject? returnTo)
    {
        review = r;
        leave = null;
        back = returnTo;
        Show(true);
        // Straight to the first turn that mattered, if there was one.
        var first = r.Marked.FirstOrDefault();
        step = first?.number ?? Math.Min(1, r.steps.Count);
        Draw();
    }

    public void next()
    {
        if (review is null || step >= review.steps.Count) return;
        step++;
        Draw();
    }

    public void prev()
    {
        if (review is null || step <= 0) return;
        step--;
        Draw();
    }

    /// <summary>The next marked turn after the one shown, wrapping round to the first.</summary>
    public void nextmark()
    {
        if (review is null) return;
        var marked = review.Marked.Select(s => s.number).ToList();
        if (marked.Count == 0)
        {
            // Nothing to step to: the press still gets its answer.
            if (mark is not null)
            {
                mark.Text = NoneMarked;
                mark.Color = Theme.TextDim;
            }
            return;
        }
        step = marked.FirstOrDefault(n => n > step, marked[0]);
        Draw();
    }

    public void close()
    {
        if (leave is { } away)
        {
            away();
            return;
        }
        Show(false);
        review = null;
        back?.SetActive(true);
    }

    void Show(bool on)
    {
        panel?.SetActive(on);
        for (var id = 1; id <= 6; id++)
        {
            pieces[id]?.SetActive(!on);
            standins[id]?.GameObject.SetActive(on);
        }
        fromRing?.GameObject.SetActive(false);
        toRing?.GameObject.SetActive(false);
        foreach (var n in numbers) n?.SetActive(on);
    }

    void Draw()
    {
        if (review is null) return;
        var steps = review.steps;
        Review.Step? s = step >= 1 && step <= steps.Count ? steps[step - 1] : null;
        var board = s?.after ?? (steps.Count > 0 ? steps[0].before : Position.Start(1));
        Place(board);

        if (title is not null)
            title.Text = s is null ? $"Start · {steps.Count} turns" : $"Turn {s.number} of {steps.Count} · {Who(s.side)}: {s.move}";
        if (values is not null)
            values.Text = s is null ? "" : $"Before: {review.Says(s.valueBefore)}  →  After: {review.Says(s.valueAfter)}";
        if (mark is not null)
        {
            mark.Text = s?.mark.Length > 0 ? s.mark : s is null ? "" : "No change to the outcome";
            mark.Color = s?.mark.Length > 0 ? (s.side == review.player ? Theme.Bad : Theme.Good) : Theme.TextDim;
        }
        Ring(fromRing, s is { move.IsPass: false, move.from: > 0 } ? s.move.from : 0);
        Ring(toRing, s is { move.IsPass: false } ? s.move.to : 0);
    }

    /// <summary>Stand-ins on the board in place order, the rest of each side in its tray.</summary>
    void Place(Position board)
    {
        for (var side = 1; side <= 2; side++)
        {
            var id = side * 3 - 2;
            for (var a = 1; a <= 9; a++)
                if (board[a] == side && id <= side * 3) Move(id++, BoardGeometry.PlaceAt(a));
            for (; id <= side * 3; id++) Move(id, BoardGeometry.TrayAt(id));
        }
    }

    void Move(int id, Vector2 at)
    {
        if (standins[id] is { } sp) sp.Transform.Position = at;
    }

    void Ring(Sprite? ring, int a)
    {
        if (ring is null) return;
        ring.GameObject.SetActive(a > 0);
        if (a > 0) ring.Transform.Position = BoardGeometry.PlaceAt(a);
    }

    string Who(int side)
    {
        var who = side == review!.player ? review.onlooker ?? "you" : review.opponent;
        return char.ToUpperInvariant(who[0]) + who[1..];
    }
}
