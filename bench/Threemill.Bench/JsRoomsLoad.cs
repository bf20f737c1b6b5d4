/*
 * Runs the Node client once for each room count and turns its printed report into figures. RunJs
 * echoes and keeps each output line, and the first "paired" line starts Window, which samples the
 * service's CPU time while the client goes on running. Once the client has exited, Number picks
 * throughput and latency out of the joined text, and the best passing throughput goes to
 * PrintHeld. The client's output wording is therefore a contract: the "paired" marker and the
 * patterns must change together with rooms.mjs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Threemill.Bench;

internal static partial class RoomsLoad
{
    /// <summary>
    /// The stock JavaScript client (bench/js-rooms) as the load, once per room count, on this tool's cores; the
    /// service's CPU is read over the client's measured window (from its warm-up's end, timed from its "paired" line).
    /// </summary>
    static async Task<int> RunJs(ServiceProcess? service, Uri target, int[] roomSteps, int rate, int seconds, int warmup, string what)
    {
        var dir = JsDirectory();
        if (!Directory.Exists(Path.Combine(dir, "node_modules")) && await Npm(dir) != 0) return 1;
        var held = 0L;
        foreach (var rooms in roomSteps)
        {
            var start = new ProcessStartInfo("node") { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "rooms.mjs", "--url", target.ToString().TrimEnd('/'), "--rooms", Text(rooms), "--rate", Text(rate), "--seconds", Text(seconds), "--warmup", Text(warmup) })
                start.ArgumentList.Add(a);
            using var node = Process.Start(start) ?? throw new InvalidOperationException("could not start node");
            Task<TimeSpan>? window = null;
            var lines = new List<string>();
            // Reads until the client closes its output; the pipe has to be drained, or a full one
            // would block the client.
            while (await node.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
                Console.WriteLine("  js: " + line);
                // Started but not awaited, so lines keep flowing during the measurement; the null
                // check lets only the first "paired" line start it.
                if (window is null && line.Contains("paired", StringComparison.Ordinal) && service is not null)
                    window = Window(service, warmup, seconds);
            }
            await node.WaitForExitAsync();
            // Stays zero when there is no service to measure or the client never printed "paired".
            var cpu = window is null ? TimeSpan.Zero : await window;
            var all = string.Join('\n', lines);
            var delivered = Number(all, @"delivered\s+(\d+) calls/s");
            var p99 = Number(all, @"p99 ([\d.]+) ms");
            var clean = Regex.IsMatch(all, @"lost 0\s+out of order 0\s+refused 0\s+connections dropped 0");
            if (service is not null && delivered > 0)
            {
                var memory = service.memory;
                // For example, 12 CPU-seconds over a 10 s window at 20,000 calls/s is 12 * 1000 /
                // 200,000 = 0.0600 CPU-s per 1,000 calls, and 1.20 cores busy.
                Console.WriteLine(FormattableString.Invariant(
                    $"  {what,-11} {cpu.TotalSeconds * 1000 / (delivered * seconds):F4} CPU-s per 1,000 delivered; {cpu.TotalSeconds / seconds:F2} cores busy; resident {memory.resident / 1048576.0:F0} MB (peak {memory.peak / 1048576.0:F0} MB)"));
            }
            // A step that misses a condition leaves the earlier best standing, and the larger room
            // counts are still tried.
            if (node.ExitCode == 0 && clean && p99 < 10) held = Math.Max(held, (long)delivered);
        }
        PrintHeld(held);
        return 0;
    }

    // The service's CPU time over the client's measured window.
    static async Task<TimeSpan> Window(ServiceProcess service, int warmup, int seconds)
    {
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        // Subtracting this reading leaves out the CPU spent on start-up, pairing and warm-up.
        var from = service.cpu;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        return service.cpu - from;
    }

    static string JsDirectory()
    {
        // Climbs from the build output folder towards the root, so the tool works from whatever
        // directory it is started in.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "bench", "js-rooms");
            if (File.Exists(Path.Combine(candidate, "rooms.mjs"))) return candidate;
        }
        throw new InvalidOperationException("bench/js-rooms not found above " + AppContext.BaseDirectory);
    }

    // The client's packages, fetched once with npm (at bench time only; no test needs them).
    static async Task<int> Npm(string dir)
    {
        Console.WriteLine("installing the JavaScript client's packages (npm install) ...");
        var start = new ProcessStartInfo("npm") { WorkingDirectory = dir, UseShellExecute = false };
        foreach (var a in new[] { "install", "--no-audit", "--no-fund" }) start.ArgumentList.Add(a);
        using var npm = Process.Start(start) ?? throw new InvalidOperationException("could not start npm");
        await npm.WaitForExitAsync();
        return npm.ExitCode;
    }

    /// <summary>
    /// Gives the first match's first group, or 0 when the text lacks it, which makes the caller
    /// skip the CPU line if no throughput was reported.
    /// </summary>
    static double Number(string text, string pattern) =>
        Regex.Match(text, pattern) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
