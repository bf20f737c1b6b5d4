using System.Numerics;
using Threemill.Match;

namespace Threemill.Turns;

/// <summary>
/// Reading the moves of a game off the board: where the pieces stand when a turn passes, compared with
/// where they stood when it began. Kept as text: "opener|player|0-5 0-1 p 5-3".
/// </summary>
public static class MoveRecord
{
    /// <summary>
    /// The board as the pieces show it: a piece counts on a place when it rests within the place's
    /// circle and nobody holds it. Pieces 1 to 3 are side 1's, 4 to 6 side 2's.
    /// </summary>
    public static Position Read(IReadOnlyList<touchc?> pieces, int sideToMove)
    {
        var p = new Position(0, sideToMove is 1 or 2 ? sideToMove : 1);
        for (var id = 1; id <= 6 && id < pieces.Count; id++)
        {
            if (pieces[id] is not { } c || c.mai == PieceHold.Held) continue;
            var a = PlaceUnder(c.Transform.Position);
            if (a > 0 && p[a] == 0) p = p.With(a, id <= 3 ? 1 : 2);
        }
        return p;
    }

    /// <summary>The place whose circle holds <paramref name="at"/>, or 0.</summary>
    public static int PlaceUnder(Vector2 at)
    {
        for (var a = 1; a <= 9; a++)
            if (Vector2.Distance(at, BoardGeometry.PlaceAt(a)) <= 0.5f) return a;
        return 0;
    }

    /// <summary>
    /// The turn <paramref name="mover"/> took from <paramref name="before"/> to the board <paramref name="now"/>:
    /// one piece onto a place from the tray or from another place, or nothing at all (a pass). Anything
    /// else (a piece still on its way back after a turn ran out, say) is read as a pass too.
    /// </summary>
    public static Move Diff(Position before, Position now, int mover)
    {
        int from = 0, to = 0, left = 0, arrived = 0;
        for (var a = 1; a <= 9; a++)
        {
            if (before[a] == now[a]) continue;
            if (before[a] == mover && now[a] == 0) (from, left) = (a, left + 1);
            else if (now[a] == mover && before[a] == 0) (to, arrived) = (a, arrived + 1);
            else return Move.Pass;
        }
        if (arrived != 1 || left > 1) return Move.Pass;
        if (left == 0 && before.InHand(mover) == 0) return Move.Pass;
        var m = new Move(from, to);
        return RuleSet.Match.Allows(before with { side = mover }, m) ? m : Move.Pass;
    }

    public static string Write(int opener, int player, IEnumerable<Move> moves) =>
        $"{opener}|{player}|{string.Join(' ', moves.Select(m => m.Code))}";

    /// <summary>Reads a record back; false for anything that is not one (an empty key, a damaged value).</summary>
    public static bool TryRead(string text, out int opener, out int player, out List<Move> moves)
    {
        opener = player = 0;
        moves = [];
        var parts = text.Split('|');
        if (parts.Length != 3 || !int.TryParse(parts[0], out opener) || !int.TryParse(parts[1], out player)) return false;
        if (opener is not (1 or 2) || player is not (1 or 2)) return false;
        foreach (var code in parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Move.TryParseCode(code, out var m)) return false;
            moves.Add(m);
        }
        return true;
    }
}
