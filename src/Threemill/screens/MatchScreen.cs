using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Turns;
using static Threemill.Match.BoardGeometry;

namespace Threemill.Screens;

/// <summary>
/// Screen 3: the board of nine places, the six pieces in their trays (side 1 above the board, side 2
/// below it), the turn bars and the two banners. Both devices of a match build it alike and keep
/// one world frame: the side 1 device turns its camera, labels and banners, never the board.
/// Where things are comes from <see cref="BoardGeometry"/>, the lines and the turn time from <see cref="MatchRules"/>.
/// </summary>
public static class MatchScreen
{
    /// <summary>Network ids of the screen's objects; both devices build the same ones.</summary>
    public const int OnlineView = MatchWire.OnlineView, TurnsView = 32, LeaveView = MatchWire.LeaveView, OffersView = MatchWire.OffersView, PieceView = 300;

    const float LineWidth = 0.07f;
    internal const int PieceOrder = 10, LiftedOrder = 30, BannerOrder = 50;

    /// <summary>
    /// The camera sees a little more than the board and its trays, so the row under the lower tray ends above the
    /// bottom banner advert.
    /// </summary>
    internal const float ViewSize = 5.35f;

    static readonly Lazy<SoundClip> DragSound = new(() => Synth.Slide("piece drag", 4f));

    /// <summary>What the board's layout made, for a screen that plays on it.</summary>
    internal sealed record Parts(Camera cam, pl[] places, touchc[] pieces, boardhelper tracker, managent turns,
        coin12 guard, UiImage bar1, UiImage bar2, GameObject winner, GameObject loser);

    public static void Build(Screen s) => Layout(s, room: true);

    /// <summary>
    /// The board, its places and pieces, the turn controller with its bars, the placement guard and the
    /// banners. With <paramref name="room"/> also what a match between two devices needs: the replication,
    /// the leave handler and the line checkers, which end the match through the winner's screen.
    /// </summary>
    internal static Parts Layout(Screen s, bool room)
    {
        s.Background = Theme.Background;
        var cam = Theme.Camera(s, ViewSize);
        cam.Transform.Position = Center;

        Board(s);
        var side1Label = TrayLabel(s, "side 1 label", "RED", Side1TrayY);
        var side2Label = TrayLabel(s, "side 2 label", "BLUE", Side2TrayY);
        var (tracker, places) = Places(s);
        var pieces = new touchc[7];
        for (var id = 1; id <= 6; id++) pieces[id] = Piece(s, id);

        // One networked object per sending component, with the same id on both devices.
        var turnsObject = s.World("turns");
        turnsObject.AddComponent<NetView>().ViewId = TurnsView;
        var turns = turnsObject.AddComponent<managent>();
        var (online, streams) = room ? RoomObjects(s, side1Label, side2Label) : (null, null);

        var (winner, loser) = (Banner(s, "winner banner", "You win!", Theme.Accent, Theme.AccentText),
            Banner(s, "loser banner", "You lose", 0x8E2B30FF, Theme.Text));
        // The loser goes straight home after the banner; the line says so while it waits.
        BannerLine(s, loser, "Back to the home screen\u2026");
        var guard = Guard(s, pieces);
        var (bar1, bar2) = Bars(s);
        // A match between two devices has its own controls there.
        if (!room) Theme.Label(s, "hint", "Three in a row wins", Theme.W / 2, Theme.BannerTop - 26, 16, color: Theme.TextDim);

        ConnectBoard(places, pieces, turnsObject, tracker, online);
        ConnectTurns(turns, bar1, bar2, places, pieces, online);
        bar1.GameObject.SetActive(false); // side 2 opens the match
        var parts = new Parts(cam, places, pieces, tracker, turns, guard, bar1, bar2, winner, loser);
        if (online is null || streams is null) return parts;

        ConnectOnline(parts, online, streams, side1Label, side2Label);
        // The review of the last match reads what this device saw.
        var record = s.World("record").AddComponent<recorder>();
        record.turns = turns;
        for (var id = 1; id <= 6; id++) record.pieces[id] = pieces[id];
        LineCheckers(parts);
        MatchControls.Build(s, parts);
        ConnectReferee(s, parts, online);
        return parts;
    }

    /// <summary>The nine places, each known to the occupancy tracker.</summary>
    static (boardhelper tracker, pl[] places) Places(Screen s)
    {
        var tracker = s.World("board", Center.X, Center.Y).AddComponent<boardhelper>();
        var places = new pl[10];
        for (var a = 1; a <= 9; a++)
        {
            var at = PlaceAt(a);
            var p = s.World($"place {a}", at.X, at.Y).AddComponent<pl>();
            p.a = a;
            places[a] = p;
            tracker.results[a - 1] = p.GameObject;
        }
        return (tracker, places);
    }

    /// <summary>What only a match between two devices has: the replication, the players' names and the leave handler.</summary>
    static (olinetouch? online, PieceStreams? streams) RoomObjects(Screen s, GameObject side1Label, GameObject side2Label)
    {
        var onlineObject = s.World("online");
        onlineObject.AddComponent<NetView>().ViewId = OnlineView;
        // Before olinetouch, so its frame step runs just ahead of it (checked when it starts).
        var streams = onlineObject.AddComponent<PieceStreams>();
        var online = onlineObject.AddComponent<olinetouch>();
        onlineObject.AddComponent<ruling>();
        // After olinetouch, whose start gives this device its side.
        var names = onlineObject.AddComponent<sidenames>();
        names.side1 = NameLine(s, side1Label);
        names.side2 = NameLine(s, side2Label);
        var leaveObject = s.World("leave");
        leaveObject.AddComponent<NetView>().ViewId = LeaveView;
        leaveObject.AddComponent<checker>().cooschek = 0;
        return (online, streams);
    }

    /// <summary>The placement guard with each side's rig.</summary>
    static coin12 Guard(Screen s, touchc[] pieces)
    {
        var rig1 = Rig(s, "rig 1", pieces[1], pieces[2], pieces[3]);
        var rig2 = Rig(s, "rig 2", pieces[4], pieces[5], pieces[6]);
        var guard = s.World("guard").AddComponent<coin12>();
        guard.f = rig1.GameObject;
        guard.f2 = rig2.GameObject;
        return guard;
    }

    static (UiImage bar1, UiImage bar2) Bars(Screen s)
    {
        var bar1 = TurnBar(s, "bar 1", "Red to move", Theme.Side1);
        var bar2 = TurnBar(s, "bar 2", "Blue to move", Theme.Side2);
        var bars = s.Ui("bars").AddComponent<low>();
        bars.coin1 = bar1.GameObject;
        bars.coin2 = bar2.GameObject;
        return (bar1, bar2);
    }

    // --- References the layout sets -------------------------------------------------

    static void ConnectBoard(pl[] places, touchc[] pieces, GameObject turnsObject, boardhelper tracker, olinetouch? online)
    {
        foreach (var p in places.AsSpan(1))
        {
            p.sp = turnsObject;
            p.help = tracker.GameObject;
        }
        for (var id = 1; id <= 6; id++)
        {
            var c = pieces[id];
            c.manag = turnsObject;
            c.game = online?.GameObject;
            c.helper = tracker.GameObject;
        }
    }

    static void ConnectTurns(managent turns, UiImage bar1, UiImage bar2, pl[] places, touchc[] pieces, olinetouch? online)
    {
        turns.coin1 = bar1;
        turns.coin2 = bar2;
        turns.maxtime = MatchRules.TurnSeconds;
        turns.lefttime = MatchRules.TurnSeconds;
        turns.chose = 2;
        turns.choos = 0;
        (turns.q1, turns.q2, turns.q3) = (pieces[1].GameObject, pieces[2].GameObject, pieces[3].GameObject);
        (turns.f1, turns.f2, turns.f3) = (pieces[4].GameObject, pieces[5].GameObject, pieces[6].GameObject);
        turns.online = online?.GameObject;
        (turns.a1, turns.a2, turns.a3) = (places[1].GameObject, places[2].GameObject, places[3].GameObject);
        (turns.b1, turns.b2, turns.b3) = (places[4].GameObject, places[5].GameObject, places[6].GameObject);
        (turns.c1, turns.c2, turns.c3) = (places[7].GameObject, places[8].GameObject, places[9].GameObject);
    }

    static void ConnectOnline(Parts parts, olinetouch online, PieceStreams streams, GameObject side1Label, GameObject side2Label)
    {
        var pieces = parts.pieces;
        (online.cn1, online.cn2, online.cn3) = (pieces[1].GameObject, pieces[2].GameObject, pieces[3].GameObject);
        (online.cn11, online.cn12, online.cn13) = (pieces[4].GameObject, pieces[5].GameObject, pieces[6].GameObject);
        online.g = parts.cam.GameObject;
        online.a = side1Label;
        online.b = side2Label;
        (online.place, online.place1, online.place2) = (pieces[4].GameObject, pieces[5].GameObject, pieces[6].GameObject);
        (online.place3, online.place4, online.place5) = (pieces[1].GameObject, pieces[2].GameObject, pieces[3].GameObject);
        online.manag = parts.turns.GameObject;
        online.helpeers = parts.tracker.GameObject;
        online.winner = parts.winner;
        online.losse = parts.loser;
        streams.online = online;
        for (var id = 1; id <= 6; id++) streams.pieces[id] = pieces[id].GameObject;
    }

    /// <summary>The line checkers, which end the match through the winner's screen.</summary>
    static void LineCheckers(Parts parts)
    {
        var places = parts.places;
        // The lines through the centre: one checker there holds their ends in pairs.
        var centre = places[MatchRules.CentrePlace].GameObject.AddComponent<center>();
        var through = MatchRules.Lines.Where(l => l.middle == MatchRules.CentrePlace).ToArray();
        (centre.f1, centre.l3) = (places[through[0].from], places[through[0].to]);
        (centre.f2, centre.l2) = (places[through[1].from], places[through[1].to]);
        (centre.f3, centre.l1) = (places[through[2].from], places[through[2].to]);
        (centre.m1, centre.m3) = (places[through[3].from], places[through[3].to]);
        centre.man = parts.guard.GameObject;
        (centre.winner, centre.looser) = (parts.winner, parts.loser);
        // One checker per outer line, each on the edge place in its middle.
        foreach (var (from, middle, to) in MatchRules.Lines)
            if (middle != MatchRules.CentrePlace) OuterLine(places[middle], places[from], places[to], parts.guard, parts.winner, parts.loser);
    }

    static void ConnectReferee(Screen s, Parts parts, olinetouch online)
    {
        var referee = online.GameObject.Require<ruling>();
        for (var id = 1; id <= 6; id++) referee.pieces[id] = parts.pieces[id];
        for (var a = 1; a <= 9; a++) referee.places[a] = parts.places[a];
        referee.tracker = parts.tracker;
        referee.turns = parts.turns;
        referee.end = s.FindComponents<finish>().First();
    }

    static void Board(Screen s)
    {
        var size = Spacing * 2f + 1.3f;
        var board = s.World("board face", Center.X, Center.Y).AddComponent<Sprite>();
        board.Shape = Shape2D.RoundedRect;
        board.Size = new Vector2(size, size);
        board.Color = Theme.Board;
        board.Outline = 0xB8956AFF;
        board.OutlineWidth = 0.06f;

        // Lines join exactly the places a piece may move between.
        foreach (var (from, _, to) in MatchRules.Lines)
        {
            var start = PlaceAt(from);
            var line = s.World($"line {from}-{to}", start.X, start.Y).AddComponent<Sprite>();
            line.Shape = Shape2D.Line;
            line.LineEnd = PlaceAt(to) - start;
            line.Size = new Vector2(1f, LineWidth);
            line.Color = Theme.BoardLine;
            line.Order = 1;
        }
        for (var a = 1; a <= 9; a++)
        {
            var at = PlaceAt(a);
            var dot = s.World($"place {a} mark", at.X, at.Y).AddComponent<Sprite>();
            dot.Shape = Shape2D.Circle;
            dot.Size = new Vector2(0.34f, 0.34f);
            dot.Color = Theme.BoardLine;
            dot.Order = 2;
            var ring = s.World($"place {a} ring", at.X, at.Y).AddComponent<Sprite>();
            ring.Shape = Shape2D.Ring;
            ring.Size = new Vector2(0.86f, 0.86f);
            ring.OutlineWidth = 0.035f;
            ring.Color = 0x5A463060;
            ring.Order = 2;
        }
        foreach (var y in (ReadOnlySpan<float>)[Side1TrayY, Side2TrayY])
        {
            var tray = s.World(y > Center.Y ? "side 1 tray" : "side 2 tray", Center.X, y).AddComponent<Sprite>();
            tray.Shape = Shape2D.RoundedRect;
            tray.Size = new Vector2(3.3f, 1.05f);
            tray.Color = Theme.PanelColor;
            tray.Outline = Theme.PanelLight;
            tray.OutlineWidth = 0.04f;
        }
    }

    static GameObject TrayLabel(Screen s, string name, string text, float y)
    {
        var o = s.World(name, 2.75f, y);
        var sp = o.AddComponent<Sprite>();
        sp.Color = 0;
        sp.Size = new Vector2(0.01f, 0.01f);
        sp.Label = text;
        sp.LabelSize = 0.28f;
        sp.LabelColor = Theme.TextDim;
        sp.Order = 3;
        return o;
    }

    /// <summary>Under a side's label, turning with it: the player's name.</summary>
    static Sprite NameLine(Screen s, GameObject label)
    {
        var sp = s.World(label.Name + " name", 0, -0.32f, label).AddComponent<Sprite>();
        sp.Color = 0;
        sp.Size = new Vector2(0.01f, 0.01f);
        sp.LabelSize = 0.2f;
        sp.LabelColor = Theme.Text;
        sp.Order = 3;
        return sp;
    }

    static touchc Piece(Screen s, int id)
    {
        var side = id <= 3 ? 1 : 2;
        var at = TrayAt(id);
        var o = s.World($"piece {id}", at.X, at.Y);
        var body = o.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        var col = o.AddComponent<CircleCollider2D>();
        col.Radius = PieceRadius;
        // Pieces never shove each other: the places only need to find them.
        col.IsTrigger = true;
        // The other device's drags reach this board through the room's streamed positions;
        // PieceStreams decides when a piece listens to them.
        o.AddComponent<NetView>().ViewId = PieceView + id;
        o.AddComponent<NetTransform>();
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = DragSound.Value;

        var face = o.AddComponent<Sprite>();
        face.Shape = Shape2D.Circle;
        face.Size = new Vector2(PieceRadius * 2f, PieceRadius * 2f);
        face.Color = side == 1 ? Theme.Side1 : Theme.Side2;
        face.Outline = 0xF2F4F8E0;
        face.OutlineWidth = 0.05f;
        face.Order = PieceOrder;
        var rim = s.World($"piece {id} rim", 0, 0, o).AddComponent<Sprite>();
        rim.Shape = Shape2D.Ring;
        rim.Size = new Vector2(PieceRadius * 1.25f, PieceRadius * 1.25f);
        rim.OutlineWidth = 0.04f;
        rim.Color = 0xFFFFFF50;
        rim.Order = PieceOrder + 1;

        var c = o.AddComponent<touchc>();
        c.addr = id;
        c.different = id;
        c.type = side;
        // The other side's number: a forced return gives the piece its collider back on the device
        // that drags it; on the other device the release message does that.
        c.idswap = 3 - side;
        c.sp = 0;

        var view = o.AddComponent<PieceLift>();
        view.piece = c;
        view.face = face;
        view.rim = rim;
        return c;
    }

    internal static GameObject Banner(Screen s, string name, string text, uint color, uint textColor)
    {
        var o = s.World(name, Center.X, Center.Y);
        var shade = s.World(name + " shade", 0, 0, o).AddComponent<Sprite>();
        shade.Shape = Shape2D.Rect;
        // Wide enough to cover the whole screen wherever the banner stands.
        shade.Size = new Vector2(30f, 30f);
        // Light enough that the board, and the line a match ended on, show through.
        shade.Color = 0x00000070;
        shade.Order = BannerOrder - 1;
        var sp = o.AddComponent<Sprite>();
        sp.Shape = Shape2D.RoundedRect;
        sp.Size = new Vector2(4.4f, 1.4f);
        sp.Color = color;
        sp.Outline = Theme.Text;
        sp.OutlineWidth = 0.05f;
        sp.Label = text;
        sp.LabelSize = 0.62f;
        sp.LabelColor = textColor;
        sp.Order = BannerOrder;
        o.SetActive(false);
        return o;
    }

    static void BannerLine(Screen s, GameObject banner, string text)
    {
        var line = s.World(banner.Name + " line", 0, -1.05f, banner).AddComponent<Sprite>();
        line.Shape = Shape2D.Rect;
        line.Size = new Vector2(4.4f, 0.5f);
        line.Color = 0;
        line.Label = text;
        line.LabelSize = 0.3f;
        line.LabelColor = Theme.Text;
        line.Order = BannerOrder;
    }

    static UiImage TurnBar(Screen s, string name, string caption, uint color)
    {
        var o = s.Ui(name, Theme.W / 2, 56);
        var img = o.AddComponent<UiImage>();
        img.Size = new Vector2(320, 16);
        img.Color = color;
        img.Track = Theme.PanelLight;
        img.Radius = 8f;
        Theme.Label(s, name + " caption", caption, 0, -24, 18, o, Theme.Text, bold: true);
        return img;
    }

    static rig Rig(Screen s, string name, touchc a, touchc b, touchc c)
    {
        var r = s.World(name).AddComponent<rig>();
        (r.c1, r.c2, r.c3) = (a.GameObject, b.GameObject, c.GameObject);
        return r;
    }

    static void OuterLine(pl own, pl p1, pl p2, coin12 guard, GameObject winner, GameObject loser)
    {
        var b = own.GameObject.AddComponent<brai>();
        (b.p1, b.p2) = (p1, p2);
        b.man = guard.GameObject;
        (b.winner, b.looser) = (winner, loser);
    }
}
