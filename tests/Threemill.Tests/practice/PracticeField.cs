using System.Numerics;
using Threemill.Platform;
using Threemill.Practice;

namespace Threemill.Tests.Practice;

/// <summary>
/// A small practice field: pieces at the given spots, one place and one blocker, on a camera at the
/// origin. Frames last one physics step, so the step after a release always runs before the drop check.
/// </summary>
internal sealed class PracticeField : IDisposable
{
    public static readonly Vector2 PlaceAt = new(-1.5f, 2f), BlockerAt = new(1.5f, 2f), Empty = new(1.2f, -0.4f);
    public static readonly Vector2 BlockerSize = new(1f, 0.3f);
    public const float PieceRadius = 0.36f;
    static readonly Vector2[] Default = [new(-1.5f, -2f), new(1.5f, -2f)];

    public readonly Harness h;

    public PracticeField(params Vector2[] starts)
    {
        if (starts.Length == 0) starts = Default;
        h = new Harness([new ScreenEntry(0, "practice field", s => Build(s, starts))], frame: Time.FixedDeltaTime);
        h.Load(0);
    }

    static void Build(Screen s, Vector2[] starts)
    {
        s.World("camera").AddComponent<Camera>();
        for (var i = 0; i < starts.Length; i++)
        {
            var o = s.World($"piece {i}", starts[i].X, starts[i].Y);
            o.AddComponent<Rigidbody2D>();
            var col = o.AddComponent<CircleCollider2D>();
            col.Radius = PieceRadius;
            col.IsTrigger = true;
            o.AddComponent<Objdet>();
            o.AddComponent<Touchctrl>();
        }
        var place = s.World("place", PlaceAt.X, PlaceAt.Y);
        var ring = place.AddComponent<CircleCollider2D>();
        ring.Radius = 0.55f;
        ring.IsTrigger = true;
        place.AddComponent<Objdet>().type = Objdet.Place;
        place.AddComponent<oenable>();
        var blocker = s.World("blocker", BlockerAt.X, BlockerAt.Y);
        var box = blocker.AddComponent<BoxCollider2D>();
        box.Size = BlockerSize;
        box.IsTrigger = true;
        blocker.AddComponent<Objdet>().type = Objdet.Blocker;
    }

    public Touchctrl Piece(int i) => h.Get<Touchctrl>($"piece {i}");
    public Objdet Tag(int i) => h.Get<Objdet>($"piece {i}");
    public Collider2D Own(int i) => h.Get<Collider2D>($"piece {i}");
    public Rigidbody2D Body(int i) => h.Get<Rigidbody2D>($"piece {i}");
    public Vector2 At(int i) => Piece(i).Transform.Position;
    public oenable Place => h.Get<oenable>("place");
    public Collider2D PlaceCollider => h.Get<Collider2D>("place");
    public Collider2D BlockerCollider => h.Get<Collider2D>("blocker");

    /// <summary>Drags piece <paramref name="i"/> by its centre to <paramref name="to"/>; the frame of the release has run.</summary>
    public void Drop(int i, Vector2 to) => h.DragWorld(At(i), to);

    /// <summary>Drops piece <paramref name="i"/> on the place and runs the frame that judges the drop.</summary>
    public void Settle(int i)
    {
        Drop(i, PlaceAt);
        h.Frame();
    }

    /// <summary>A tap that begins and ends off every piece.</summary>
    public void TapOffEveryPiece()
    {
        h.TouchDownWorld(Empty);
        h.Frames(2);
        h.TouchUp();
        h.Frame();
    }

    public void Dispose() => h.Dispose();
}
