using Threemill.Economy;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Match;

/// <summary>
/// This board's side of the service's referee, on the replication object. It reports each set-down of a piece
/// dragged here ("placed"), takes the board as the referee holds it when the referee refused a move or when this
/// device asks after taking its place back ("board": the pieces, the side to move, the turn's time left), and ends
/// the match the way the referee saw it end ("ended").
/// </summary>
public sealed class ruling : Behaviour
{
    public touchc?[] pieces = new touchc?[7];
    public pl?[] places = new pl?[10];
    public boardhelper? tracker;
    public managent? turns;
    public finish? end;
    /// <summary>How many boards the referee sent here (a refused move, or an answer to "where").</summary>
    public int boards;

    public override void Start()
    {
        // Back after a restart: the board is the referee's, not the empty one this screen starts with.
        if (Device.Prefs.GetInt(Keys.rejoining) != 1) return;
        Device.Prefs.SetInt(Keys.rejoining, 0);
        Ask();
    }

    /// <summary>Piece <paramref name="piece"/>, dragged here, came to rest on place <paramref name="place"/>.</summary>
    public void Report(int piece, int place)
    {
        if (Device.Rooms.InRoom) Send(MatchWire.Placed, piece, place);
    }

    /// <summary>Asks the referee where the match stands; its answer is a <see cref="board"/>.</summary>
    public void Ask()
    {
        if (Device.Rooms.InRoom) Send(MatchWire.Where);
    }

    /// <summary>The set-down report, on both devices: the referee has judged it already, so nothing is left to do.</summary>
    [Remote]
    public void placed(int piece, int place)
    {
    }

    /// <summary>This device's own question, run here inside the send.</summary>
    [Remote]
    public void where()
    {
    }

    /// <summary>
    /// The match as the referee holds it: the place of each piece ("0" still in the tray), the side to move, the time
    /// left of its turn and the moves made. The board is set to it, piece by piece and place by place.
    /// </summary>
    [Remote]
    public void board(string at, int side, float left, int moves)
    {
        if (at.Length != 6 || side is not (1 or 2) || (end is not null && end.over != finish.Playing)) return;
        boards++;
        var mine = Device.Prefs.GetInt(Keys.swapid);
        for (var a = 1; a <= 9; a++)
        {
            if (places[a] is not { } p) continue;
            p.recive = 0;
            p.present = p.preve = 0;
            p.col = null;
            p.i = 0;
            p.t = false;
        }
        for (var id = 1; id <= 6; id++)
        {
            if (pieces[id] is not { } c) continue;
            var a = at[id - 1] - '0';
            if (a is < 0 or > 9) continue;
            c.Put(a);
            if (a > 0 && places[a] is { } p)
            {
                p.recive = c.type;
                p.present = p.preve = id;
                p.col = c.GameObject.GetComponent<Collider2D>();
                p.i = 6;
                tracker?.inc(id);
            }
            else tracker?.dec(id);
            c.each = c.type == mine && side == mine ? PieceState.Touchable : PieceState.Locked;
        }
        if (turns is null) return;
        turns.chose = side;
        turns.lefttime = MathF.Max(0.01f, left);
        turns.moves = moves;
        turns.ena = TurnDrag.Idle;
        turns.which = 0;
        turns.coin1?.GameObject.SetActive(side == 1);
        turns.coin2?.GameObject.SetActive(side == 2);
        if (turns.coin1 is not null) turns.coin1.FillAmount = side == 1 ? turns.lefttime / turns.maxtime : 1f;
        if (turns.coin2 is not null) turns.coin2.FillAmount = side == 2 ? turns.lefttime / turns.maxtime : 1f;
    }

    /// <summary>The referee ended the match: <paramref name="winner"/> won (0: drawn), <paramref name="how"/> as <see cref="MatchEnds"/> names it.</summary>
    [Remote]
    public void ended(int winner, string how)
    {
        if (end is null || end.over != finish.Playing) return;
        // A line is shown by this board's own checkers, which see it on the same move; if they do not, the
        // referee's word ends it a moment later.
        if (how == MatchEnds.Line) StartCoroutine(LineLater(winner));
        else End(winner, how);
    }

    System.Collections.IEnumerator LineLater(int winner)
    {
        yield return 1.5f;
        End(winner, MatchEnds.Line);
    }

    void End(int winner, string how)
    {
        if (end is null || end.over != finish.Playing) return;
        var text = how == MatchEnds.Limit && end.limit > 0 ? $"The move limit of {end.limit} was reached" : MatchEnds.Text(how, 3 - winner);
        // The referee counted the limit's last move; a board that stopped one short shows the count it ended on.
        if (how == MatchEnds.Limit && end.turns is not null) end.turns.moves = Math.Max(end.turns.moves, end.limit);
        if (winner == 0) end.Draw(text + ".");
        else if (winner == Device.Prefs.GetInt(Keys.swapid)) end.Win(text);
        else end.Lose();
    }

    void Send(string message, params object[] args) => GameObject.GetComponent<NetView>()?.RPC(message, args);
}
