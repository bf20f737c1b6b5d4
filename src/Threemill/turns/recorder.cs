using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// Writes down the online match as this device sees it, one turn at a time, so the review can go
/// through it afterwards: each time the turn controller passes the turn, the board is read off the
/// pieces and compared with the board at the start of the turn. Saved after every turn under
/// "lastmatch", since the match screen may end at any moment.
/// </summary>
public sealed class recorder : Behaviour
{
    public managent? turns;
    public touchc?[] pieces = new touchc?[7];

    int opener, last;
    Position board;
    readonly List<Move> moves = [];

    public override void Update()
    {
        if (turns is null) return;
        var chose = turns.chose;
        if (last == 0)
        {
            if (chose is not (1 or 2)) return;
            opener = last = chose;
            board = Position.Start(opener);
            Save();
            return;
        }
        if (chose == last || chose is not (1 or 2)) return;
        var now = MoveRecord.Read(pieces, chose);
        var m = MoveRecord.Diff(board, now, last);
        moves.Add(m);
        board = m.Apply(board with { side = last });
        last = chose;
        Save();
    }

    void Save()
    {
        var side = Device.Prefs.GetInt(Keys.swapid);
        if (side is 1 or 2) Device.Prefs.SetString(Keys.lastmatch, MoveRecord.Write(opener, side, moves));
    }
}
