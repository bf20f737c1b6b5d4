using System.Diagnostics;

namespace Threemill.Bench;

/// <summary>
/// `solve`: builds the table and prints its size, the time the build took and the empty board's
/// value for the side that opens; `solve --position 1.2..1..2/1` (repeatable) prints one line per
/// position instead: "win N", "loss N" or "draw" for the side to move. `--standard` solves the
/// common rules instead of this game's; `--moves POSITION` lists every move there with its value for the mover.
/// </summary>
public static class SolveCommand
{
    /// <summary>How long the computer takes to choose, per level, over every position that is still being played.</summary>
    static void ChoiceTimes()
    {
        var open = Enumerable.Range(0, Position.Boards * 2).Select(Position.FromIndex)
            .Where(p => p.Valid && Solution.Match.rules.End(p) is null).ToList();
        for (var level = Screens.Computer.Easy; level <= Screens.Computer.Perfect; level++)
        {
            var computer = new Screens.Computer(level, new Random(1));
            foreach (var p in open.Take(200)) computer.Choose(p); // warm up
            var clock = Stopwatch.StartNew();
            var each = new List<double>(open.Count);
            foreach (var p in open)
            {
                var t = clock.Elapsed.TotalMicroseconds;
                computer.Choose(p);
                each.Add(clock.Elapsed.TotalMicroseconds - t);
            }
            each.Sort();
            Console.WriteLine($"move choice, {Screens.Computer.LevelNames[level].ToLowerInvariant()}: mean {each.Average():F1} µs, " +
                $"99% within {each[each.Count * 99 / 100]:F0} µs, slowest {each[^1]:F0} µs over {open.Count} positions");
        }
    }

    public static int Run(string[] args)
    {
        var positions = new List<string>();
        var movesOf = new List<string>();
        var rules = RuleSet.Match;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--position" when i + 1 < args.Length:
                    positions.Add(args[++i]);
                    break;
                case "--moves" when i + 1 < args.Length:
                    movesOf.Add(args[++i]);
                    break;
                case "--standard":
                    rules = RuleSet.Standard;
                    break;
                default:
                    Console.Error.WriteLine($"unknown option: {args[i]}");
                    Console.Error.WriteLine("usage: solve [--standard] [--position 1.2..1..2/1]... [--moves 1.2..1..2/1]...");
                    return 2;
            }
        }

        var table = new Solution(rules);
        foreach (var text in movesOf)
        {
            if (!Position.TryParse(text, out var p))
            {
                Console.WriteLine($"not a position: {text}");
                return 1;
            }
            foreach (var m in rules.Moves(p)) Console.WriteLine($"{m}: {table.After(p, m)}");
        }
        if (movesOf.Count > 0 && positions.Count == 0) return 0;
        if (positions.Count > 0)
        {
            var status = 0;
            foreach (var text in positions)
            {
                if (Position.TryParse(text, out var p)) Console.WriteLine(table.Value(p));
                else
                {
                    Console.WriteLine($"not a position: {text}");
                    status = 1;
                }
            }
            return status;
        }

        // A few more builds after the first: the first one also pays for loading and jitting.
        var times = new List<double>();
        for (var k = 0; k < 5; k++)
        {
            var clock = Stopwatch.StartNew();
            _ = new Solution(rules);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"rules: {(rules == RuleSet.Match ? "this game's" : "standard")}");
        Console.WriteLine($"positions: {table.size} in the table, {table.reachable} reachable from the empty board");
        Console.WriteLine($"table memory: {Position.Boards * 2 * 2 / 1024} KiB (two bytes a slot, {Position.Boards * 2} slots)");
        int won = 0, drawn = 0, lost = 0, longest = 0;
        for (var i = 0; i < Position.Boards * 2; i++)
        {
            var p = Position.FromIndex(i);
            if (!p.Valid) continue;
            var v = table.Value(p);
            if (v.IsWin) won++;
            else if (v.IsLoss) lost++;
            else drawn++;
            longest = Math.Max(longest, v.distance);
        }
        Console.WriteLine($"values: {won} won, {drawn} drawn, {lost} lost for the side to move; longest end {longest} turns");
        Console.WriteLine($"build: first {table.buildTime.TotalMilliseconds:F1} ms, then median {times[times.Count / 2]:F1} ms");
        Console.WriteLine($"start: {table.Value(Position.Start(1))} for the side that opens");
        if (rules == RuleSet.Match) ChoiceTimes();
        return 0;
    }
}
