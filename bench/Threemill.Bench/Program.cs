/*
 * Picks the tool to run from the first argument, matched exactly and in lower case, and passes it
 * the remaining arguments; its result becomes the exit code. Anything else, including no
 * arguments, goes whole to BenchmarkDotNet's switcher, which selects among this assembly's
 * benchmarks, and the exit code is then 0.
 */
using BenchmarkDotNet.Running;

namespace Threemill.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "db") return DataLoad.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "imports") return ImportsCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "faults") return FaultsLoad.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "fuzz") return FuzzLoad.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "rating") return RatingCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "solve") return SolveCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "rooms") return RoomsLoad.Run(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
