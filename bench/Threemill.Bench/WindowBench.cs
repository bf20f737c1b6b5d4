using System.Diagnostics;
using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Bench;

/// <summary>
/// CPU of one game window over a stretch of seconds, on the home screen idle, during a search and during a match,
/// for one or more builds of the game in turns, so a shared machine's load falls on all of them alike. Each window
/// is a real process on the X display in DISPLAY (Xvfb), signed in as a fresh player of a service in this process;
/// the search and the match are started with xdotool presses on "Play online".
///
///   window --game [NAME=]DIR [--game [NAME=]DIR …] [--seconds 20] [--rounds 2]
///
/// DIR holds a built Threemill.Desktop; NAME labels it in the figures. The figure is the window process's user and system time over the stretch, as
/// a share of one core.
/// </summary>
public static class WindowBench
{
    const int PlayX = 225, PlayY = 420; // "Play online", canvas pixels, window at scale 1
    const int CancelX = 135, CancelY = 592; // the search panel's "Cancel"

    public static async Task<int> Run(string[] args)
    {
        var games = new List<string>();
        var seconds = 20;
        var rounds = 2;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": games.Add(args[++i]); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (games.Count == 0 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window --game DIR [--game DIR …] [--seconds 20] [--rounds 2]; needs DISPLAY (an Xvfb)");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "threemill-window-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Console.WriteLine($"{seconds} s a stretch; {rounds} rounds; a fresh service for each");
        var results = new List<(string game, string scene, double share, string load)>();
        var n = 0;
        try
        {
            for (var round = 0; round < rounds; round++)
                foreach (var scene in new[] { "idle", "search", "match" })
                    foreach (var game in games)
                    {
                        // A fresh service each time: a window ended here leaves its room waiting for it a while.
                        await using var service = await ServiceKit.Start();
                        var share = await Measure(service, data, game, scene, seconds, ++n);
                        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                        results.Add((game, scene, share, load));
                        Console.WriteLine($"{Label(game),-12} {scene,-7} {share,6:0.0} % of a core   (load {load})");
                    }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine();
        Console.WriteLine("mean over the rounds:");
        foreach (var g in results.GroupBy(r => (r.game, r.scene)))
            Console.WriteLine($"{Label(g.Key.game),-12} {g.Key.scene,-7} {g.Average(r => r.share),6:0.0} % of a core");
        return 0;
    }

    /// <summary>A build given as NAME=DIR is shown by its name, otherwise by its folder.</summary>
    static string Label(string game) => game.Split('=', 2) is [var name, _] ? name : game;

    static string Folder(string game) => Path.GetFullPath(game.Split('=', 2) is [_, var dir] ? dir : game);

    static async Task<double> Measure(ServiceKit service, string data, string game, string scene, int seconds, int n)
    {
        var players = scene == "match" ? 2 : 1;
        var windows = new List<Process>();
        try
        {
            for (var p = 0; p < players; p++)
            {
                var profile = $"bench{n}p{p}";
                await SignedIn(service, Path.Combine(data, "threemill", "profiles", profile), profile);
                windows.Add(Start(game, data, profile, service.Url));
            }
            foreach (var (w, p) in windows.Select((w, p) => (w, p))) await WaitForLog(w, "screen 1 (home screen)", $"bench{n}p{p}");
            // Side by side, so each press lands on its own window.
            for (var p = 0; p < players; p++) Xdotool("windowmove", Window($"bench{n}p{p}"), (p * 470).ToString(CultureInfo.InvariantCulture), "0");
            // "Play online" is in reach once the balance is in; the banner advert comes with it.
            foreach (var (w, p) in windows.Select((w, p) => (w, p))) await WaitForLog(w, "balance ", $"bench{n}p{p}");
            await Task.Delay(TimeSpan.FromSeconds(2));
            if (scene != "idle")
            {
                // The first player's search opens a room before the second one looks, so the two meet in it.
                Press($"bench{n}p0", PlayX, PlayY);
                if (players == 2)
                {
                    await WaitForLog(windows[0], "room service: in room", $"bench{n}p0");
                    Press($"bench{n}p1", PlayX, PlayY);
                }
            }
            if (scene == "match" && !await WaitForLog(windows[0], "screen 3 (match screen)", $"bench{n}p0", TimeSpan.FromSeconds(30), fail: false))
            {
                var shot = Path.Combine(Path.GetTempPath(), $"window-bench-{n}.png");
                Run("import", "-window", "root", shot);
                lock (Logs) foreach (var l in Logs) Console.Error.WriteLine(l.line);
                throw new TimeoutException($"no match in round {n}; the screen is in {shot}");
            }
            else if (scene == "search") await Task.Delay(TimeSpan.FromSeconds(1));
            var before = CpuTicks(windows[0]);
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var after = CpuTicks(windows[0]);
            if (scene == "search")
            {
                // Out of the lobby's room before the window goes, so the next search finds no stale room.
                Press($"bench{n}p0", CancelX, CancelY);
                await WaitForLog(windows[0], "left the room", $"bench{n}p0", TimeSpan.FromSeconds(10), fail: false);
            }
            return (after - before) * 100.0 / (TicksPerSecond * seconds);
        }
        finally
        {
            foreach (var w in windows)
            {
                if (!w.HasExited) w.Kill();
                await w.WaitForExitAsync();
                w.Dispose();
            }
        }
    }

    /// <summary>A profile signed in as a fresh player with the welcome coins, past the account screen.</summary>
    static async Task SignedIn(ServiceKit service, string profileDir, string name)
    {
        using var h = new Harness(ScreenTable.All, profileDir, service.Url, name: name);
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-password");
        if (!await h.Device.Db.GetReference("users/" + user.UserId).CreateRawJsonValueAsync(new userdetails(name, email, 0, 0).ToJson()))
            throw new InvalidOperationException("the player's record was not written");
        var welcome = await h.Device.Coins.SendAsync(CoinOps.Welcome, null, CoinOps.Welcome + "-" + name);
        if (welcome.Refusal is { } refusal) throw new InvalidOperationException($"no welcome coins: {refusal.Message}");
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        h.Prefs.SetInt(Keys.approve, 1);
        h.Prefs.SetInt(Keys.pot, 1);
        h.Prefs.SetInt(Keys.rew, 2);
    }

    static Process Start(string game, string data, string profile, Uri service)
    {
        var start = new ProcessStartInfo(Path.Combine(Folder(game), "Threemill.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--profile", profile, "--service", service.ToString() }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = data;
        var p = Process.Start(start) ?? throw new InvalidOperationException("the window did not start");
        void Keep(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is { } line) lock (Logs) Logs.Add((p.Id, line));
        }
        p.OutputDataReceived += Keep;
        p.ErrorDataReceived += Keep;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static readonly List<(int pid, string line)> Logs = new();

    static async Task<bool> WaitForLog(Process p, string text, string profile, TimeSpan? within = null, bool fail = true)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < (within ?? TimeSpan.FromSeconds(60)))
        {
            lock (Logs)
                if (Logs.Any(l => l.pid == p.Id && l.line.Contains(text, StringComparison.Ordinal))) return true;
            if (p.HasExited) throw new InvalidOperationException($"window {profile} ended before \"{text}\"");
            await Task.Delay(100);
        }
        return fail ? throw new TimeoutException($"window {profile} never logged \"{text}\"") : false;
    }

    /// <summary>A press at a canvas point of the profile's window, through the X server, as a player's click.</summary>
    static void Press(string profile, int x, int y)
    {
        Xdotool("mousemove", "--window", Window(profile), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
    }

    static string Window(string profile) =>
        Xdotool("search", "--sync", "--name", $"Threemill · {profile}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    static string Xdotool(params string[] args) => Run("xdotool", args);

    static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed");
        return output;
    }

    const double TicksPerSecond = 100; // the kernel's USER_HZ for /proc/PID/stat

    static long CpuTicks(Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, so utime (14) and stime (15) are at 11 and 12 here.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
