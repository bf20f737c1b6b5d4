using System.Numerics;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Match;

/// <summary>
/// Keeps the two devices' boards in step: gives this device its side when the match starts,
/// announces every local pick-up and release with "n", and locks a piece while the other device
/// drags it. <see cref="ide"/> is what to announce, one of <see cref="Announce"/>.
/// </summary>
public sealed class olinetouch : Behaviour
{
    public int ide;
    public string playerid = "";
    public GameObject? cn1, cn2, cn3;
    public Vector2 v;
    public GameObject? cn11, cn12, cn13;
    public GameObject? tester;
    public GameObject? g, a, b;
    public GameObject? place, place1, place2;
    public GameObject? place3, place4, place5;
    public GameObject? manag;
    public GameObject? helpeers;
    public GameObject? winner, losse;

    public override void Start()
    {
        var prefs = Device.Prefs;
        prefs.SetInt(Keys.youlost, 1);
        // The match the service started (and took the fees for): the end of the match is reported under it.
        prefs.SetString(Keys.matchid, Device.Rooms.MatchId);
        playerid = LocalPlayerId();
        // Taken back after a restart: the side is the one this device had, whoever is master now. A rematch's side
        // is given by the service with its start.
        var kept = MatchSeat.Read(prefs) is { } seat && prefs.GetInt(Keys.rejoining) == 1 && seat.match == Device.Rooms.MatchId ? seat.side : 0;
        if (kept == 0) kept = GivenSide(prefs);
        if (kept == 1) prefs.SetInt(Keys.activator, 1);
        if (kept == 2 || (kept == 0 && IsMaster()))
        {
            prefs.SetInt(Keys.activator, 5);
            Lock(place3);
            Lock(place4);
            Lock(place5);
            prefs.SetInt(Keys.swapid, 2);
        }
        else if (prefs.GetInt(Keys.activator) == 1)
        {
            // Side 1 sits across the table: its view of the board is turned half a turn.
            g?.Transform.Rotate(180f);
            a?.Transform.Rotate(180f);
            b?.Transform.Rotate(180f);
            winner?.Transform.Rotate(180f);
            losse?.Transform.Rotate(180f);
            Lock(place);
            Lock(place1);
            Lock(place2);
            prefs.SetInt(Keys.swapid, 1);
            prefs.SetInt(Keys.activator, 3);
        }
        if (Device.Rooms.CurrentRoom is { } room && prefs.GetInt(Keys.swapid) is 1 or 2)
            MatchSeat.Keep(prefs, new MatchSeat(Device.Rooms.MatchId, room.Name, playerid, prefs.GetInt(Keys.swapid)));
    }

    public override void Update()
    {
        if (ide == Announce.Release)
        {
            ClaimMaster();
            SendN(v, Announce.Release, LocalPlayerId());
        }
        else if (Announce.IsPiece(ide))
        {
            if (Piece(ide)?.GetComponent<Rigidbody2D>() is { } body) v = body.Position;
            ClaimMaster();
            SendN(v, ide, LocalPlayerId());
        }
    }

    /// <summary>Handler of "n": the sender picked piece <paramref name="h"/> up at <paramref name="vi"/>, or released it (0).</summary>
    [Remote]
    public void n(Vector2 vi, int h, string pl)
    {
        if (pl == playerid)
        {
            ide = Announce.Nothing;
            return;
        }
        if (h == Announce.Release)
        {
            if (tester is null) return;
            if (tester.GetComponent<touchc>() is { } released)
            {
                released.mai = PieceHold.Free;
                released.each = PieceState.ReleasedElsewhere;
            }
            tester = null;
            ide = Announce.Nothing;
            return;
        }
        if (!Announce.IsPiece(h)) return;
        var piece = Piece(h);
        if (piece is null) return;
        if (tester is null)
        {
            tester = piece;
            if (piece.GetComponent<Collider2D>() is { } col) col.Enabled = false;
            if (piece.GetComponent<touchc>() is { } held)
            {
                held.co = DropVerdict.None;
                held.inp = SnapLatch.Decides;
                held.temp = 0;
                held.back = 0;
                held.mai = PieceHold.Held;
            }
            if (manag?.GetComponent<managent>() is { } turns)
            {
                turns.initial = vi;
                turns.which = h;
                turns.ena = TurnDrag.Held;
            }
            helpeers?.GetComponent<boardhelper>()?.dec(h);
        }
        piece.GetComponent<Rigidbody2D>()?.MovePosition(vi);
    }

    GameObject? Piece(int id) => id switch
    {
        1 => cn1,
        2 => cn2,
        3 => cn3,
        4 => cn11,
        5 => cn12,
        6 => cn13,
        _ => null,
    };

    static void Lock(GameObject? piece)
    {
        if (piece?.GetComponent<touchc>() is { } c) c.each = PieceState.Locked;
    }

    // --- Room service ---------------------------------------------------------------

    bool IsMaster() => Device.Rooms.IsMasterClient;

    // The side the service gave for this very match (0 when none); used once.
    int GivenSide(LocalPrefs prefs)
    {
        var given = prefs.GetString(Keys.givenside);
        if (given.Length == 0) return 0;
        prefs.SetString(Keys.givenside, "");
        var mine = Device.Rooms.MatchId + ":";
        return given.Length == mine.Length + 1 && given.StartsWith(mine, StringComparison.Ordinal) && given[^1] is '1' or '2' ? given[^1] - '0' : 0;
    }

    string LocalPlayerId() => Device.Rooms.LocalPlayerId;

    /// <summary>A device that sends while not master asks for the role for the player after the current master.</summary>
    void ClaimMaster()
    {
        var rooms = Device.Rooms;
        if (rooms.IsMasterClient) return;
        // In a room for two the player after the master is this device.
        if (rooms.MasterClient is { } master && rooms.GetNext(master) is { } next) rooms.SetMasterClient(next);
    }

    /// <summary>Sends "n" to every device of the room; the local copy runs before this returns.</summary>
    void SendN(Vector2 vi, int h, string pl) => GameObject.GetComponent<NetView>()?.RPC(nameof(n), vi, h, pl);
}
