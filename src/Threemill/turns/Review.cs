
namespace Threemill.Turns;

/// <summary>
/// A finished game, turn by turn, seen by the solved table: for every turn the value before and
/// after it for the player, and a mark on the turns that changed the outcome.
/// </summary>
public sealed class Review
{
    public sealed record Step(int number, int side, Move move, Position before, Position after,
        Outcome valueBefore, Outcome valueAfter, string mark);

    public readonly IReadOnlyList<Step> steps;
    public readonly int player;
    public readonly string opponent;
    /// <summary>What <see cref="player"/>'s side is called for someone who did not play the match ("Blue"); null: "you".</summary>
    public readonly string? onlooker;

    /// <param name="player">The side the player had.</param>
    /// <param name="opponent">What the other side is called: "the computer", "your opponent".</param>
    /// <param name="onlooker">For a viewer who did not play: the name of <paramref name="player"/>'s side, used where "you" would be.</param>
    public Review(int opener, IReadOnlyList<Move> moves, int player, string opponent, Solution? table = null, string? onlooker = null)
    {
        table ??= Solution.Match;
        this.player = player;
        this.opponent = opponent;
        this.onlooker = onlooker;
        var list = new List<Step>(moves.Count);
        var p = Position.Start(opener);
        for (var k = 0; k < moves.Count; k++)
        {
            var m = moves[k];
            if (!p.Valid || table.rules.End(p) is not null) break;
            var after = m.Apply(p);
            var before = table.Value(p);        // for the side that moves
            var played = table.After(p, m);     // the same side, after its move
            list.Add(new Step(k + 1, p.side, m, p, after, ForPlayer(before, p.side), ForPlayer(table.Value(after), after.side),
                Mark(table, p, before, played)));
            p = after;
        }
        steps = list;
    }

    /// <summary>The turns that changed the outcome.</summary>
    public IEnumerable<Step> Marked => steps.Where(s => s.mark.Length > 0);

    Outcome ForPlayer(Outcome o, int side) => side == player ? o : o.Flipped;

    string Mark(Solution table, Position p, Outcome before, Outcome played)
    {
        var mine = p.side == player;
        if (before.IsWin && !played.IsWin)
        {
            var best = Best(table, p);
            return !mine ? $"{Capital(opponent)} missed a win in {before.distance} ({best})"
                : onlooker is null ? $"A win in {before.distance} was here: {best}"
                : $"{onlooker} missed a win in {before.distance} ({best})";
        }
        if (before.IsDraw && played.IsLoss) return mine ? $"This let {opponent} win" : $"This let {onlooker ?? "you"} win";
        return "";
    }

    /// <summary>The quickest winning move (first by place order among equals).</summary>
    public static Move Best(Solution table, Position p)
    {
        Move best = Move.Pass;
        var score = int.MinValue;
        foreach (var m in table.rules.Moves(p))
        {
            var s = table.After(p, m).Score;
            if (s > score) (best, score) = (m, s);
        }
        return best;
    }

    /// <summary>"you win in 3", "you lose in 2", "drawn", "you have won".</summary>
    public static string Describe(Outcome forPlayer) => forPlayer switch
    {
        { IsWin: true, distance: 0 } => "you have won",
        { IsLoss: true, distance: 0 } => "you have lost",
        { IsWin: true } => $"you win in {forPlayer.distance}",
        { IsLoss: true } => $"you lose in {forPlayer.distance}",
        _ => "drawn",
    };

    /// <summary>As <see cref="Describe(Outcome)"/>, for this review's viewer: "Blue wins in 3" for an onlooker.</summary>
    public string Says(Outcome forPlayer) => onlooker is null ? Describe(forPlayer) : forPlayer switch
    {
        { IsWin: true, distance: 0 } => $"{onlooker} has won",
        { IsLoss: true, distance: 0 } => $"{onlooker} has lost",
        { IsWin: true } => $"{onlooker} wins in {forPlayer.distance}",
        { IsLoss: true } => $"{onlooker} loses in {forPlayer.distance}",
        _ => "drawn",
    };

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
