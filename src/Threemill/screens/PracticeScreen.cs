using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Practice;

namespace Threemill.Screens;

/// <summary>
/// Screen 2, the practice field: four pieces in a tray, three rings that keep a piece dropped in them,
/// three red posts that send a piece back (once each, then they are spent), and a grey match piece
/// whose controller is off, which a finger held still on it puts back on its spot. Reset puts it all
/// back; the home button and the exit dialog are those of every screen.
///
/// No spot a piece starts from lies on an axis: a piece picked up there would never be sent back.
/// Rings, posts and the tray are far enough apart that a piece never touches two of them at once.
/// </summary>
public static class PracticeScreen
{
    public const float PieceRadius = 0.36f, RingRadius = 0.55f;
    public const float RingY = 1.85f, PostY = 0.3f, TrayY = -1.15f, HeldY = -2.85f;
    public static readonly float[] RingX = [-1.75f, 0f, 1.75f];
    public static readonly float[] PostX = [-1.75f, 0f, 1.75f];
    public static readonly float[] TrayX = [-1.8f, -0.6f, 0.6f, 1.8f];
    public static readonly Vector2 PostSize = new(0.95f, 0.3f);
    public static readonly Vector2 HeldFrom = new(1.9f, HeldY), HeldHome = new(-1.9f, HeldY);

    const uint RingOpen = 0x5A463038, RingClosed = 0xF2B33D90;
    const uint PostUp = Theme.Bad, PostSpent = 0x8A7A6AFF;
    const uint Grey = 0x8C93A3FF;

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        Theme.Title(s, "Practice", "Drag a piece into a ring. Red posts send it back.");
        Field(s);

        // Pieces first: each frame they take the touch before the places look at what they were handed.
        var pieces = new Touchctrl[TrayX.Length];
        for (var i = 0; i < pieces.Length; i++)
            pieces[i] = Piece(s, $"piece {i + 1}", new Vector2(TrayX[i], TrayY), i % 2 == 0 ? Theme.Side1 : Theme.Side2);
        var places = new oenable[RingX.Length];
        for (var i = 0; i < places.Length; i++) places[i] = Ring(s, $"ring {i + 1}", new Vector2(RingX[i], RingY));
        var posts = new GameObject[PostX.Length];
        for (var i = 0; i < posts.Length; i++) posts[i] = Post(s, $"post {i + 1}", new Vector2(PostX[i], PostY));

        Theme.Label(s, "held caption", "Hold a finger still on the grey piece", Theme.W / 2, 578, 16, color: Theme.TextDim);
        var held = Held(s);

        PlaceholderScreens.HomeButton(s, -1.42f, -3.9f);
        var reset = s.Ui("practice").AddComponent<PracticeReset>();
        reset.pieces = pieces;
        reset.places = places;
        reset.blockers = posts;
        reset.held = held;
        var button = Theme.Button(s, "reset button", "Reset", Theme.W / 2 + 114, 712, reset.Reset, 200, 64, Theme.PanelLight, Theme.Text);
        button.AddComponent<IgnoreUiRaycastWhenInactive>();

        PlaceholderScreens.ExitDialog(s);
    }

    static void Field(Screen s)
    {
        var field = s.World("field", 0.01f, 0.35f).AddComponent<Sprite>();
        field.Shape = Shape2D.RoundedRect;
        field.Size = new Vector2(5.3f, 4.5f);
        field.Color = Theme.Board;
        field.Outline = 0xB8956AFF;
        field.OutlineWidth = 0.06f;
        var tray = s.World("tray", 0.01f, TrayY).AddComponent<Sprite>();
        tray.Shape = Shape2D.RoundedRect;
        tray.Size = new Vector2(4.9f, 1.05f);
        tray.Color = 0xC4A272FF;
        tray.Order = 1;
    }

    static Touchctrl Piece(Screen s, string name, Vector2 at, uint color)
    {
        var o = s.World(name, at.X, at.Y);
        o.AddComponent<Rigidbody2D>().FreezeRotation = true;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = PieceRadius;
        // Pieces pass over one another; only what they touch on release counts.
        col.IsTrigger = true;
        o.AddComponent<Objdet>();
        var face = o.AddComponent<Sprite>();
        face.Shape = Shape2D.Circle;
        face.Size = new Vector2(PieceRadius * 2f, PieceRadius * 2f);
        face.Color = color;
        face.Outline = 0xF2F4F8E0;
        face.OutlineWidth = 0.05f;
        face.Order = 10;
        var c = o.AddComponent<Touchctrl>();
        var look = o.AddComponent<PracticeLook>();
        look.face = face;
        look.piece = c;
        return c;
    }

    static oenable Ring(Screen s, string name, Vector2 at)
    {
        var o = s.World(name, at.X, at.Y);
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = RingRadius;
        col.IsTrigger = true;
        o.AddComponent<Objdet>().type = Objdet.Place;
        var fill = o.AddComponent<Sprite>();
        fill.Shape = Shape2D.Circle;
        fill.Size = new Vector2(RingRadius * 2f, RingRadius * 2f);
        fill.Order = 2;
        var ring = s.World(name + " edge", 0, 0, o).AddComponent<Sprite>();
        ring.Shape = Shape2D.Ring;
        ring.Size = fill.Size;
        ring.OutlineWidth = 0.06f;
        ring.Color = Theme.BoardLine;
        ring.Order = 3;
        var look = o.AddComponent<PracticeLook>();
        look.face = fill;
        look.watch = col;
        (look.on, look.off) = (RingOpen, RingClosed);
        return o.AddComponent<oenable>();
    }

    static GameObject Post(Screen s, string name, Vector2 at)
    {
        var o = s.World(name, at.X, at.Y);
        var col = o.AddComponent<BoxCollider2D>();
        col.Size = PostSize;
        col.IsTrigger = true;
        o.AddComponent<Objdet>().type = Objdet.Blocker;
        var face = o.AddComponent<Sprite>();
        face.Shape = Shape2D.RoundedRect;
        face.Size = PostSize;
        face.Outline = 0x5A4630FF;
        face.OutlineWidth = 0.04f;
        face.Order = 2;
        var look = o.AddComponent<PracticeLook>();
        look.face = face;
        look.watch = col;
        (look.on, look.off) = (PostUp, PostSpent);
        return o;
    }

    /// <summary>A match piece with its controller switched off, left away from its spot.</summary>
    static th Held(Screen s)
    {
        var spot = s.World("held spot", HeldHome.X, HeldHome.Y).AddComponent<Sprite>();
        spot.Shape = Shape2D.Ring;
        spot.Size = new Vector2(PieceRadius * 2.4f, PieceRadius * 2.4f);
        spot.OutlineWidth = 0.05f;
        spot.Color = Grey;
        var arrow = s.World("held way", HeldFrom.X - 0.6f, HeldY).AddComponent<Sprite>();
        arrow.Shape = Shape2D.Line;
        arrow.LineEnd = new Vector2(HeldHome.X - HeldFrom.X + 1.2f, 0f);
        arrow.Size = new Vector2(1f, 0.04f);
        arrow.Color = 0x8C93A360;

        var o = s.World("held piece", HeldFrom.X, HeldFrom.Y);
        o.AddComponent<Rigidbody2D>().FreezeRotation = true;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = PieceRadius;
        col.IsTrigger = true;
        var face = o.AddComponent<Sprite>();
        face.Shape = Shape2D.Circle;
        face.Size = new Vector2(PieceRadius * 2f, PieceRadius * 2f);
        face.Color = Grey;
        face.Outline = 0xF2F4F8E0;
        face.OutlineWidth = 0.05f;
        face.Order = 10;
        var rim = s.World("held piece rim", 0, 0, o).AddComponent<Sprite>();
        rim.Shape = Shape2D.Ring;
        rim.Size = new Vector2(PieceRadius * 1.25f, PieceRadius * 1.25f);
        rim.OutlineWidth = 0.04f;
        rim.Color = 0xFFFFFF50;
        rim.Order = 11;
        o.AddComponent<touchc>().Enabled = false;
        var h = o.AddComponent<th>();
        h.vec = HeldHome;
        return h;
    }
}
