using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Threemill.Platform;

namespace Threemill.Bench;

/// <summary>
/// Random matchmaking under arrivals: players arrive at a fixed rate, spread over the nodes round-robin as a balancer
/// would, and each does what the game does on "Play": a random join, and when that finds nothing, a room of its own
/// that waits for the search's length (a device sent to another node follows, takes its seat, and makes its room
/// there if the seat is gone). Prints matched and alone, the wait of the matched (from the join to the second
/// player), and the redirects and refusals along the way.
///
///   joins [--nodes 1,2,3] [--rates 50,200] [--seconds 4] [--search 10] [--server DIR [--alternate]] [--single]
///         [--kill-at S [--kill-node N]] [--url http://host:port [--url …]]
///
/// --nodes starts that many clustered nodes (each its own process) on a fresh database of the PostgreSQL server
/// THREEMILL_TEST_POSTGRES names, for every count and rate in turn; --single starts one service without a cluster
/// (SQLite) instead. --server DIR runs the Threemill.Server.dll of another build; with --alternate each count and rate
/// runs on that build and then on this one, back to back, for figures before and after from one session. --seconds
/// is how long players keep arriving (rate × seconds players). Every player is signed up and connected before its
/// arrival; its arrival is its random join. --kill-at S kills node N (--kill-node, 0: the node of the first join, where
/// the matchmaking lives) S seconds into the arrivals, and counts the joins on the other nodes that got no answer (a
/// seat, a redirect or a refusal) within 5 s, and the slowest first answer.
/// </summary>
internal static class JoinsLoad
{
    public static async Task<int> Run(string[] args)
    {
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), Math.Max(64, Environment.ProcessorCount * 8));
        var counts = (Options.Text(args, "--nodes") ?? "1").Split(',').Select(int.Parse).ToArray();
        var rates = (Options.Text(args, "--rates") ?? "50").Split(',').Select(int.Parse).ToArray();
        var seconds = Options.Int(args, "--seconds", 4);
        var search = Options.Int(args, "--search", 10);
        var server = Options.Text(args, "--server");
        var alternate = args.Contains("--alternate");
        var killAt = Options.Int(args, "--kill-at", -1);
        var killNode = Options.Int(args, "--kill-node", 0);
        var urls = Options.All(args, "--url").Select(u => new Uri(u.TrimEnd('/') + "/")).ToList();
        var rows = new List<string>();
        Console.WriteLine($"{Environment.ProcessorCount} cores; {seconds} s of arrivals; a search of {search} s");
        if (urls.Count > 0)
        {
            foreach (var rate in rates) rows.Add(await Once(urls, rate, seconds, search, "given", null, -1, 0));
        }
        else
        {
            var builds = alternate && server is not null ? new[] { server, null } : [server];
            foreach (var count in counts)
                foreach (var rate in rates)
                    foreach (var build in builds)
                    {
                        var label = build is null ? "this build" : "build in " + Path.GetFileName(Path.GetFullPath(build).TrimEnd('/'));
                        if (args.Contains("--single"))
                        {
                            await using var single = await SingleNode.Start(build, Settings(rate * seconds));
                            rows.Add(await Once(single.Urls, rate, seconds, search, label + ", 1 node without cluster", null, -1, 0));
                            continue;
                        }
                        await using var database = await Threemill.Testing.PostgresKit.Create();
                        await using var nodes = await ClusterNodes.Start(count, database.Settings, build, Settings(rate * seconds));
                        rows.Add(await Once(nodes.Urls, rate, seconds, search, $"{label}, {count} node{(count == 1 ? "" : "s")}", nodes, count > 1 ? killAt : -1, killNode % count));
                    }
        }
        Console.WriteLine();
        Console.WriteLine($"{"run",-36} {"rate",5} {"players",8} {"matched",8} {"alone",6} {"p50 ms",8} {"p99 ms",8} {"moved",6} {"no seat",8} {"errors",7}  load before / after");
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }

    static string[] Settings(int players)
    {
        var many = (players * 2 + 64).ToString(CultureInfo.InvariantCulture);
        return ["--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning", "--Accounts:SignUpsPerClient", many,
            "--Rooms:MaxConnectionsPerAddress", many, "--Rooms:MaxUpgradesPerAddress", many];
    }

    static async Task<string> Once(IReadOnlyList<Uri> nodes, int rate, int seconds, int search, string label, ClusterNodes? cluster, int killAt, int killNode)
    {
        var count = rate * seconds;
        var run = Guid.NewGuid().ToString("N")[..6];
        var players = new Player[count];
        using (var http = new HttpClient())
        {
            // Signed up and connected, a batch at a time, before anyone arrives.
            for (var i = 0; i < count; i += 50)
            {
                var batch = Enumerable.Range(i, Math.Min(50, count - i)).Select(async k =>
                {
                    var node = nodes[k % nodes.Count];
                    var token = await SignUp(http, node, $"joins-{run}-{k}@example.com");
                    var p = players[k] = new Player(token, search) { node = k % nodes.Count };
                    p.Connect(node);
                    return await p.ready.Task;
                });
                if (!(await Task.WhenAll(batch)).All(x => x)) throw new InvalidOperationException("players did not connect");
            }
        }
        var before = DataLoad.LoadAverage();
        var clock = Stopwatch.StartNew();
        var killed = -1;
        for (var i = 0; i < count; i++)
        {
            if (killAt >= 0 && killed < 0 && clock.Elapsed >= TimeSpan.FromSeconds(killAt))
            {
                killed = killNode;
                cluster!.Kill(killed);
                Console.WriteLine($"node {killed} killed at {clock.Elapsed.TotalSeconds:F1} s");
            }
            var due = TimeSpan.FromSeconds((double)i / rate);
            if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
            players[i].Arrive();
        }
        await Task.WhenAll(players.Select(p => p.done.Task)).WaitAsync(TimeSpan.FromSeconds(search + 30));
        var after = DataLoad.LoadAverage();
        foreach (var p in players) p.Close();
        var waits = players.Where(p => p.matched).Select(p => p.wait).Order().ToArray();
        double At(double q) => waits.Length == 0 ? 0 : waits[Math.Min(waits.Length - 1, (int)(q * waits.Length))];
        var matched = waits.Length;
        var line = $"{label,-36} {rate,5} {count,8} {matched,8} {count - matched,6} {At(0.5),8:F0} {At(0.99),8:F0} {players.Sum(p => p.moved),6} " +
            $"{players.Sum(p => p.noSeat),8} {players.Sum(p => p.errors),7}  {before} / {after}";
        if (killed >= 0)
        {
            var living = players.Where(p => p.node != killed).ToArray();
            var slow = living.Count(p => p.answer is null or > 5000);
            line += $"\n  node {killed} killed: of {living.Length} players on the other nodes, {living.Count(p => p.matched)} matched, {slow} without an answer" +
                $" within 5 s; slowest first answer {living.Max(p => p.answer ?? double.PositiveInfinity):F0} ms";
        }
        Console.WriteLine(line);
        await Task.Delay(500);
        return line;
    }

    static async Task<string> SignUp(HttpClient http, Uri node, string email)
    {
        using var reply = await http.PostAsJsonAsync(new Uri(node, ServicePaths.SignUp), new { email, password = "joins-password" });
        var body = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"sign-up failed: {body}");
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>One player: its link (a new one when sent to another node), and where its search stands.</summary>
    sealed class Player(string token, int search)
    {
        public readonly TaskCompletionSource<bool> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly object gate = new();
        RoomLink? link;
        (string room, string ticket)? seat;
        long arrived;
        bool searching;
        public bool matched;
        public double wait;
        public int node;
        /// <summary>Milliseconds from the arrival to the first answer of the join (a seat, a redirect or a refusal).</summary>
        public double? answer;
        public int moved, noSeat, errors;
        Timer? giveUp;

        public void Connect(Uri node)
        {
            var l = new RoomLink(new Uri(node, ServicePaths.Rooms), () => token, OnEvent);
            lock (gate) link = l;
            l.Start();
        }

        public void Arrive()
        {
            lock (gate)
            {
                arrived = Stopwatch.GetTimestamp();
                searching = true;
                giveUp = new Timer(_ => End(false), null, TimeSpan.FromSeconds(search), Timeout.InfiniteTimeSpan);
                link!.Send(nameof(IRoomsHub.JoinRandomRoom));
            }
        }

        public void Close()
        {
            lock (gate)
            {
                giveUp?.Dispose();
                link?.Close();
            }
        }

        void End(bool paired)
        {
            lock (gate)
            {
                if (!searching) return;
                searching = false;
                if (paired)
                {
                    matched = true;
                    wait = Stopwatch.GetElapsedTime(arrived).TotalMilliseconds;
                }
                else
                {
                    // The search is over: the device leaves, as the game's give-up does.
                    link?.Close();
                }
            }
            done.TrySetResult();
        }

        void OnEvent(RoomLink from, RoomEvent e)
        {
            lock (gate)
            {
                if (from != link) return;
                if (searching && answer is null && e is JoinFailedEvent or JoinedEvent or RedirectEvent)
                    answer = Stopwatch.GetElapsedTime(arrived).TotalMilliseconds;
                switch (e)
                {
                    case LinkUp:
                        from.Send(nameof(IRoomsHub.Hello), "joins");
                        break;
                    case WelcomeEvent:
                        if (seat is { } s)
                        {
                            seat = null;
                            from.Send(nameof(IRoomsHub.Seat), s.room, s.ticket);
                        }
                        else ready.TrySetResult(true);
                        break;
                    case JoinFailedEvent f when searching && f.Code == RoomCodes.NoMatch:
                        from.Send(nameof(IRoomsHub.CreateRoom), null, (byte)2, true, true);
                        break;
                    case JoinFailedEvent f when searching && f.Code == RoomCodes.SeatRefused:
                        // The seat was gone by the time the device reached its node: make a room there, as the game does.
                        noSeat++;
                        from.Send(nameof(IRoomsHub.CreateRoom), null, (byte)2, true, true);
                        break;
                    case JoinFailedEvent f when searching:
                        errors++;
                        if (Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine($"join failed: {f.Code} {f.Message}");
                        break;
                    case RedirectEvent r when searching:
                        moved++;
                        seat = (r.Room, r.Ticket);
                        from.Close();
                        var next = new RoomLink(new Uri(new Uri(r.Address), ServicePaths.Rooms), () => token, OnEvent);
                        link = next;
                        next.Start();
                        break;
                    case JoinedEvent j when searching && !j.Created:
                    case PlayerEnteredEvent when searching:
                        End(true);
                        break;
                    case LinkDown { Cause: not DisconnectCause.ClientRequest } d:
                        errors++;
                        ready.TrySetResult(false);
                        if (Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine($"connection down: {d.Cause} {d.Reason}");
                        break;
                }
            }
        }

        static int shown;
    }

    /// <summary>One service without a cluster, on its own SQLite data, as its own process.</summary>
    sealed class SingleNode : IAsyncDisposable
    {
        Process? process;

        public List<Uri> Urls { get; } = [];

        public static async Task<SingleNode> Start(string? server, string[] settings)
        {
            var node = new SingleNode();
            var url = ServiceLaunch.FreeLoopbackUrl();
            var start = ServiceLaunch.StartInfo("dotnet", [], url, ServiceLaunch.NewDataDir("threemill-joins-"), settings);
            if (server is not null)
            {
                var own = Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll");
                start.ArgumentList[start.ArgumentList.IndexOf(own)] = Path.Combine(Path.GetFullPath(server), "Threemill.Server.dll");
            }
            node.process = ServiceLaunch.Start(start, _ => { });
            node.Urls.Add(url);
            await ServiceLaunch.Answering(url, "/", node.process);
            return node;
        }

        public async ValueTask DisposeAsync()
        {
            if (process is null) return;
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }
}
