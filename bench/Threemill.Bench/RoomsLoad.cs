using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Runtime;
using Threemill.Platform;

namespace Threemill.Bench;

/// <summary>
/// Load tool for the room service: R two-player rooms, each client sending remote calls to its
/// opponent at a fixed rate through the same connection code the game uses. Prints delivered calls
/// a second, the send-to-delivery time (client → service → other client) and every error: refusals,
/// dropped connections, calls lost or out of order.
///
///   rooms [--rooms 500 | --rooms 100,200,300] [--rate 20 | --rates 20,40,80] [--seconds 20] [--warmup 3]
///         [--separate | --nodes N] [--one-core [--core N]] [--js [--reference]] [--service-env NAME=VALUE ...] [--url http://host:port --token T --token2 T2]
///   (a service of its own needs Rooms:MaxConnectionsPerAccount and Rooms:MaxRoomsPerAccount of at least --rooms)
///
/// Without --url it starts the game service on 127.0.0.1 with a fresh data folder and a message
/// limit above the tested rates: in this process, or with --separate as its own process with the
/// settings its build ships with (no collector variables of this tool leak into it; --service-env
/// adds some on purpose, to try one). --one-core runs the service alone on one core (taskset, the
/// last core unless --core says) and this tool on the others, and adds the service's CPU time per
/// 1,000 delivered calls and its resident memory. A list of room counts connects the largest and
/// lets the first N rooms send in each step, from the smallest up, so one run finds the knee. --nodes N starts N
/// clustered nodes, each its own process, on one fresh PostgreSQL database (THREEMILL_TEST_POSTGRES, or a throwaway
/// server of its own), and puts room i with both its clients on node i mod N; it prints each node's CPU. --js drives
/// the service with the stock JavaScript client instead (bench/js-rooms, node and npm needed), one run per room count;
/// --reference puts bench/js-rooms' bare Node.js relay of the same protocol where the service would be (pinned alike
/// with --one-core), as a measure of what the sockets alone cost on this machine.
/// </summary>
internal static partial class RoomsLoad
{
    /// <summary>Set on the tool's second run, so it knows its collector and cores are the ones it asked for.</summary>
    const string RestartedMark = "THREEMILL_LOAD_RESTARTED";

    public static async Task<int> Run(string[] args)
    {
        // Thousands of connections in one process need the server garbage collector with its fixed,
        // large young generation: a console app starts with the workstation collector, and the server
        // collector's default adaptive sizing collects several times a second here, ~10 ms each; either
        // alone breaks a 10 ms budget. So the tool runs itself again with both set (and, for --one-core,
        // kept off the service's core), unless told otherwise. None of this reaches the service process.
        var oneCore = args.Contains("--one-core");
        var core = Int(args, "--core", Environment.ProcessorCount - 1);
        if (Environment.GetEnvironmentVariable(RestartedMark) is null &&
            (oneCore || (!GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null)))
            return await Restart(args, oneCore ? core : null);
        var roomSteps = (Arg(args, "--rooms")?.Split(',').Select(int.Parse).ToArray() ?? [500]).Order().ToArray();
        var rooms = roomSteps[^1];
        var rates = Arg(args, "--rates")?.Split(',').Select(int.Parse).ToArray() ?? [Int(args, "--rate", 20)];
        var seconds = Int(args, "--seconds", 20);
        var warmup = Int(args, "--warmup", oneCore ? 10 : 3);
        var url = Arg(args, "--url");
        var token = Arg(args, "--token");
        var token2 = Arg(args, "--token2");
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), Math.Max(64, Environment.ProcessorCount * 8));

        var limit = Math.Max(240, rates.Max() * 4).ToString(CultureInfo.InvariantCulture);
        string[] settings = ["--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning", "--Rooms:MessagesPerSecond", limit, "--Rooms:Burst", limit,
            // Two accounts, one per side of every room, each holding one connection per room.
            "--Rooms:MaxConnectionsPerAccount", rooms.ToString(CultureInfo.InvariantCulture), "--Rooms:MaxRoomsPerAccount", rooms.ToString(CultureInfo.InvariantCulture),
            // Every client of the load shares one address, and all connect at once.
            "--Rooms:MaxConnectionsPerAddress", (rooms * 2 + 64).ToString(CultureInfo.InvariantCulture),
            "--Rooms:MaxUpgradesPerAddress", (rooms * 2 + 64).ToString(CultureInfo.InvariantCulture)];
        var serviceEnv = Args(args, "--service-env").Select(x => x.Split('=', 2)).ToDictionary(x => x[0], x => x.Length > 1 ? x[1] : "");
        if (args.Contains("--reference"))
        {
            await using var relay = await ServiceProcess.Reference(oneCore ? core : null);
            Console.WriteLine($"reference relay at {relay.url} (node{(oneCore ? $", on core {core} alone" : "")}); {Environment.ProcessorCount} cores for this tool");
            return await RunJs(relay, relay.url, roomSteps, rates[0], seconds, warmup, "relay");
        }
        var nodes = Int(args, "--nodes", 0);
        if (nodes > 0) return await RunNodes(nodes, settings, serviceEnv, roomSteps, rates, seconds, warmup);
        await using var service = url is not null ? null
            : oneCore ? await ServiceProcess.Start(settings, serviceEnv, core)
            : args.Contains("--separate") ? await ServiceProcess.Start(settings, serviceEnv, null)
            : await InProcessService.Start(settings);
        var target = url is null ? service!.url : new Uri(url);
        token ??= service is null ? null : await SignUp(target, "load@example.com");
        token2 ??= service is null ? token : await SignUp(target, "load-other@example.com");
        Console.WriteLine($"room service at {target}{(service is ServiceProcess s ? " (own process" + (oneCore ? $", on core {core} alone" : "") + (serviceEnv.Count > 0 ? ", with " + string.Join(" ", serviceEnv.Select(e => e.Key + "=" + e.Value)) : "") + ")" : service is null ? "" : " (in this process)")}; " +
            $"{rooms} rooms ({rooms * 2} clients); {Environment.ProcessorCount} cores for this tool; {(GCSettings.IsServerGC ? "server" : "workstation")} GC" +
            (Environment.GetEnvironmentVariable("DOTNET_GCDynamicAdaptationMode") == "0" ? " without adaptive sizing" : ""));

        if (args.Contains("--js")) return await RunJs(service as ServiceProcess, target, roomSteps, rates[0], seconds, warmup, "service");
        var clients = await LoadClient.Connect(target, [token, token2], rooms);
        if (clients is null) return 1;
        var results = new List<(int rooms, int rate, Result result)>();
        foreach (var active in roomSteps)
        {
            foreach (var rate in rates)
            {
                var r = await Measure(clients[..(active * 2)], rate, seconds, warmup, service as ServiceProcess);
                r.Print(active, rate, seconds, warmup);
                results.Add((active, rate, r));
            }
        }
        var held = results.Where(x => x.result.p99 < 10.0 && x.result.clean).Select(x => x.rooms * 2L * x.rate).DefaultIfEmpty(0).Max();
        PrintHeld(held);
        foreach (var c in clients) c.link.Close();
        await Task.Delay(500);
        return 0;
    }

    // Several nodes of one clustered service: each room's two clients on the node that holds it, as a redirect leaves them.
    static async Task<int> RunNodes(int count, string[] settings, IReadOnlyDictionary<string, string> env, int[] roomSteps, int[] rates, int seconds, int warmup)
    {
        await using var database = await PostgresKit.Create();
        var cluster = "load" + Guid.NewGuid().ToString("N")[..8];
        var nodes = new List<ServiceProcess>();
        try
        {
            var urls = Enumerable.Range(0, count).Select(_ => ServiceLaunch.FreeLoopbackUrl()).ToArray();
            var starts = urls.Select(u => ServiceProcess.Start([.. settings, .. database.Settings, "--Cluster:Enabled", "true", "--Cluster:Id", cluster,
                "--Cluster:NodeAddress", u.ToString(), "--Cluster:SiloPort", ServiceLaunch.FreeLoopbackUrl().Port.ToString(CultureInfo.InvariantCulture),
                "--Cluster:SiloAddress", "127.0.0.1"], env, null, u)).ToArray();
            foreach (var s in await Task.WhenAll(starts)) nodes.Add((ServiceProcess)s);
            var token = await SignUp(nodes[0].url, "load@example.com");
            var token2 = await SignUp(nodes[0].url, "load-other@example.com");
            var rooms = roomSteps[^1];
            Console.WriteLine($"{count} nodes ({string.Join(", ", nodes.Select(n => n.url))}) on one PostgreSQL; {rooms} rooms ({rooms * 2} clients), room i on node i mod {count}");
            var byNode = new LoadClient[count][];
            for (var n = 0; n < count; n++)
            {
                var mine = Enumerable.Range(0, rooms).Count(r => r % count == n);
                byNode[n] = await LoadClient.Connect(nodes[n].url, [token, token2], mine, $"n{n}-") ?? throw new InvalidOperationException($"node {n}: clients did not connect");
            }
            // Interleaved back into room order, so a step of N rooms spreads over the nodes too.
            var clients = Enumerable.Range(0, rooms).SelectMany(r => { var c = byNode[r % count]; var at = r / count * 2; return new[] { c[at], c[at + 1] }; }).ToArray();
            foreach (var active in roomSteps)
            {
                foreach (var rate in rates)
                {
                    var before = nodes.Select(n => n.cpu).ToArray();
                    var r = await Measure(clients[..(active * 2)], rate, seconds, warmup, null);
                    var after = nodes.Select(n => n.cpu).ToArray();
                    r.Print(active, rate, seconds, warmup);
                    var cpu = after.Select((a, i) => (a - before[i]).TotalSeconds / (seconds + warmup)).ToArray();
                    var total = after.Select((a, i) => (a - before[i]).TotalSeconds).Sum();
                    Console.WriteLine(FormattableString.Invariant($"  nodes       {string.Join("  ", cpu.Select((c, i) => $"node {i}: {c:F2} cores busy"))}; all nodes {total * 1000 / Math.Max(1, r.delivered * (seconds + warmup) / (double)seconds):F4} CPU-s per 1,000 delivered (warm-up included)"));
                }
            }
            foreach (var c in clients) c.link.Close();
            await Task.Delay(500);
            return 0;
        }
        finally
        {
            foreach (var n in nodes) await n.DisposeAsync();
        }
    }

    /// <summary>The knee: the highest load of the run that kept p99 under 10 ms with nothing lost, reordered or refused.</summary>
    static void PrintHeld(long held) =>
        Console.WriteLine(held > 0
            ? $"highest load with p99 under 10 ms and no errors: {held:N0} delivered calls/s"
            : "no tested load held p99 under 10 ms without errors");

    static async Task<int> Restart(string[] args, int? serviceCore)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (serviceCore is { } keepOff)
        {
            // Every core but the service's; taskset sets the mask before the runtime starts any thread.
            var others = Enumerable.Range(0, Environment.ProcessorCount).Where(c => c != keepOff).ToArray();
            if (others.Length == 0) throw new InvalidOperationException("--one-core needs at least two cores");
            start = new ProcessStartInfo("taskset") { UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(string.Join(',', others));
            start.ArgumentList.Add(Environment.ProcessPath!);
        }
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(RoomsLoad).Assembly.Location);
        start.ArgumentList.Add("rooms");
        foreach (var a in args) start.ArgumentList.Add(a);
        // The second run sees fewer cores (the mask above), so it must not work the service's core out again.
        if (serviceCore is { } chosen && !args.Contains("--core"))
        {
            start.ArgumentList.Add("--core");
            start.ArgumentList.Add(chosen.ToString(CultureInfo.InvariantCulture));
        }
        start.Environment[RestartedMark] = "1";
        start.Environment["DOTNET_gcServer"] = "1";
        if (Environment.GetEnvironmentVariable("DOTNET_GCDynamicAdaptationMode") is null)
            start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not run the load tool again");
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    static async Task<Result> Measure(LoadClient[] clients, int rate, int seconds, int warmup, ServiceProcess? service)
    {
        Latency.Reset();
        foreach (var c in clients) c.ResetCounters();
        var freq = Stopwatch.Frequency;
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + warmup * freq;
        var end = measureFrom + seconds * freq;
        LoadClient.measureFrom = measureFrom;
        LoadClient.measureTo = end;
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";

        // The service's CPU time over the measured window only: read once the warm-up is over.
        var serviceCpuFrom = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(warmup));
            return service?.cpu ?? TimeSpan.Zero;
        });
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;

        // A few sender threads, each pacing its share of the clients; each client's sends are spread
        // evenly over the second, with a random phase so the clients do not send in step.
        var threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 8);
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threads == t).ToArray();
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                if (now >= end) break;
                var elapsed = (now - start) / (double)freq;
                foreach (var c in mine)
                {
                    var due = (int)(elapsed * rate + c.phase);
                    while (c.sent < due) c.SendOne();
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "load sender " + t }).ToArray();
        foreach (var s in senders) s.Start();
        foreach (var s in senders) s.Join();
        var serviceCpu = service is null ? 0 : (service.cpu - await serviceCpuFrom).TotalSeconds;
        var memory = service?.memory ?? default;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / ((end - start) / (double)freq);
        var gc = (GC.CollectionCount(0) - gcBefore.Item1, GC.CollectionCount(1) - gcBefore.Item2, GC.CollectionCount(2) - gcBefore.Item3,
            (GC.GetTotalPauseDuration() - gcBefore.Item4).TotalMilliseconds);

        // Let what is on its way arrive, then count what never did.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(5) && clients.Any(c => c.received < c.peer!.sent)) await Task.Delay(50);
        return new Result(
            delivered: clients.Sum(c => c.measured),
            p50: Latency.Percentile(0.50),
            p99: Latency.Percentile(0.99),
            p999: Latency.Percentile(0.999),
            max: Latency.maxMs,
            sent: clients.Sum(c => (long)c.sent),
            lost: clients.Sum(c => (long)Math.Max(0, c.peer!.sent - c.received)),
            reordered: clients.Sum(c => c.reordered),
            refused: clients.Sum(c => c.refused),
            dropped: clients.Count(c => c.down),
            gc: gc,
            cores: cpu,
            service: service is null ? null : new ServiceFigures(serviceCpu, memory.resident, memory.peak),
            load: load);
    }

    /// <summary>The service process over the measured window: CPU seconds, and resident memory at its end and at its peak (bytes).</summary>
    sealed record ServiceFigures(double cpuSeconds, long resident, long peak);

    sealed record Result(long delivered, double p50, double p99, double p999, double max, long sent, long lost, long reordered, long refused, int dropped,
        (int gen0, int gen1, int gen2, double pauseMs) gc, double cores, ServiceFigures? service, string load)
    {
        public bool clean => lost == 0 && reordered == 0 && refused == 0 && dropped == 0;

        public void Print(int rooms, int rate, int seconds, int warmup)
        {
            Console.WriteLine();
            Console.WriteLine($"rooms {rooms} ({rooms * 2} clients), {rate} calls/s per client, {seconds} s measured after {warmup} s warm-up; load average {load}");
            Console.WriteLine($"  delivered   {delivered / (double)seconds:N0} calls/s ({delivered:N0} in {seconds} s; target {rooms * 2L * rate:N0}/s)");
            Console.WriteLine(FormattableString.Invariant($"  round trip  p50 {p50:F2} ms  p99 {p99:F2} ms  p99.9 {p999:F2} ms  max {max:F2} ms   (sender -> service -> other client)"));
            Console.WriteLine($"  errors      lost {lost}  out of order {reordered}  refused {refused}  connections dropped {dropped}  (of {sent:N0} sent)");
            Console.WriteLine(FormattableString.Invariant($"  this process  {cores:F1} cores busy; garbage collections {gc.gen0} gen0, {gc.gen1} gen1, {gc.gen2} gen2, {gc.pauseMs:F0} ms paused in all"));
            if (service is { } s)
            {
                var perThousand = delivered == 0 ? double.NaN : s.cpuSeconds * 1000 / delivered;
                Console.WriteLine(FormattableString.Invariant(
                    $"  service     {perThousand:F4} CPU-s per 1,000 delivered; {s.cpuSeconds / seconds:F2} cores busy; resident {s.resident / 1048576.0:F0} MB (peak {s.peak / 1048576.0:F0} MB)"));
                // One line per step for collecting repetitions.
                Console.WriteLine(FormattableString.Invariant(
                    $"  summary     rooms={rooms} rate={rate} delivered/s={delivered / (double)seconds:F0} p50={p50:F2} p99={p99:F2} p99.9={p999:F2} cpu-s/1k={perThousand:F4} rss-mb={s.resident / 1048576.0:F0} peak-mb={s.peak / 1048576.0:F0} clean={clean} load=\"{load}\""));
            }
        }
    }

    static string? Arg(string[] args, string name) => Options.Text(args, name);

    static IEnumerable<string> Args(string[] args, string name) => Options.All(args, name);

    static int Int(string[] args, string name, int fallback) => Options.Int(args, name, fallback);

    /// <summary>The game service in this process, started the way the tests start it (the settings given override its defaults).</summary>
    internal sealed class InProcessService : IService
    {
        readonly ServiceKit kit;
        public Uri url => kit.Url;

        InProcessService(ServiceKit kit) => this.kit = kit;

        public static async Task<IService> Start(string[] settings) => new InProcessService(await ServiceKit.Start(settings));

        public ValueTask DisposeAsync() => kit.DisposeAsync();
    }

    internal interface IService : IAsyncDisposable
    {
        Uri url { get; }
    }

    static async Task<string> SignUp(Uri url, string email)
    {
        using var http = new HttpClient { BaseAddress = url };
        var reply = await http.PostAsJsonAsync("/" + ServicePaths.SignUp, new { email, password = "load-test-password" });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// The game service as deployed: its own process with the runtime settings its build ships with,
    /// on a free local port and a fresh data folder, stopped at the end. The collector variables this
    /// tool runs with are taken out of its environment; <c>env</c> puts chosen ones back in. Or, from
    /// <see cref="Reference"/>, the reference relay in its place, measured the same way.
    /// </summary>
    sealed class ServiceProcess : IService
    {
        readonly Process process;
        readonly string? dir;
        public Uri url { get; }

        ServiceProcess(Process process, string? dir, Uri url)
        {
            this.process = process;
            this.dir = dir;
            this.url = url;
        }

        public static async Task<IService> Start(string[] settings, IReadOnlyDictionary<string, string> env, int? core, Uri? at = null)
        {
            var dir = ServiceLaunch.NewDataDir("threemill-load-");
            var url = at ?? ServiceLaunch.FreeLoopbackUrl();
            string[] pin = core is { } c ? ["-c", c.ToString(CultureInfo.InvariantCulture), "dotnet"] : [];
            var start = ServiceLaunch.StartInfo(core is null ? "dotnet" : "taskset", pin, url, dir, settings);
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || k == RestartedMark).ToList())
                start.Environment.Remove(name);
            foreach (var (name, value) in env) start.Environment[name] = value;
            var process = ServiceLaunch.Start(start, line => { if (line is not null) Console.Error.WriteLine("service: " + line); });
            await ServiceLaunch.Answering(url, "/", process);
            return new ServiceProcess(process, dir, url);
        }

        /// <summary>The reference relay of bench/js-rooms (node) in place of the service, on a free port.</summary>
        public static async Task<ServiceProcess> Reference(int? core)
        {
            var start = new ProcessStartInfo(core is null ? "node" : "taskset") { WorkingDirectory = JsDirectory(), UseShellExecute = false, RedirectStandardOutput = true };
            if (core is { } c) foreach (var a in new[] { "-c", c.ToString(CultureInfo.InvariantCulture), "node" }) start.ArgumentList.Add(a);
            foreach (var a in new[] { "relay.mjs", "--port", "0" }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("could not start node");
            var line = await process.StandardOutput.ReadLineAsync();
            if (line is null || !line.StartsWith("listening on ", StringComparison.Ordinal))
            {
                if (!process.HasExited) process.Kill();
                throw new InvalidOperationException("the reference relay did not start: " + line);
            }
            return new ServiceProcess(process, null, new Uri(line["listening on ".Length..]));
        }

        public TimeSpan cpu
        {
            get
            {
                process.Refresh();
                return process.TotalProcessorTime;
            }
        }

        /// <summary>Resident memory now and at its peak, in bytes, from the kernel's status of the process.</summary>
        public (long resident, long peak) memory
        {
            get
            {
                long Field(string[] lines, string name) =>
                    lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal)) is { } l
                        ? long.Parse(l[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024 : 0;
                try
                {
                    var status = File.ReadAllLines($"/proc/{process.Id}/status");
                    return (Field(status, "VmRSS:"), Field(status, "VmHWM:"));
                }
                catch (IOException)
                {
                    process.Refresh();
                    return (process.WorkingSet64, process.PeakWorkingSet64);
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            if (dir is not null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>One load client: a room connection, its opponent, and what it has sent and received.</summary>
internal sealed class LoadClient
{
    public static long measureFrom, measureTo;

    public RoomLink link = null!;
    public LoadClient? peer;
    public string room = "";
    public double phase;
    readonly TaskCompletionSource<bool> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<bool> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public volatile int sent;
    public int received;
    int expected;
    public long measured, reordered, refused;
    public volatile bool down;

    public void ResetCounters()
    {
        // Every run starts its sequence again; the peer resets too, before anything is sent.
        sent = 0;
        received = 0;
        expected = 0;
        measured = reordered = refused = 0;
    }

    public void SendOne()
    {
        var block = new byte[15];
        var stamp = Stopwatch.GetTimestamp();
        block[0] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), sent);
        block[5] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(6), (int)stamp);
        block[10] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(11), (int)(stamp >> 32));
        sent++;
        link.Send(nameof(IRoomsHub.Call), room, 1, "n", block);
    }

    // On the connection's receive thread, one message at a time.
    void OnEvent(RoomLink _, RoomEvent e)
    {
        switch (e)
        {
            case CallEvent c when c.Args.Length == 15:
                var now = Stopwatch.GetTimestamp();
                var seq = BinaryPrimitives.ReadInt32LittleEndian(c.Args.AsSpan(1));
                var stamp = (long)(uint)BinaryPrimitives.ReadInt32LittleEndian(c.Args.AsSpan(6)) | ((long)BinaryPrimitives.ReadInt32LittleEndian(c.Args.AsSpan(11)) << 32);
                if (seq != expected) reordered++;
                expected = seq + 1;
                received++;
                if (stamp >= measureFrom && stamp < measureTo)
                {
                    measured++;
                    Latency.Record(now - stamp);
                }
                break;
            case WelcomeEvent:
                ready.TrySetResult(true);
                break;
            case LinkUp:
                link.Send(nameof(IRoomsHub.Hello), "load");
                break;
            case JoinedEvent:
                joined.TrySetResult(true);
                break;
            case RefusedEvent r:
                Interlocked.Increment(ref refused);
                if (refused == 1) Console.Error.WriteLine($"refused: {r.Message}");
                break;
            case LinkDown { Cause: DisconnectCause.ClientRequest }:
                break;
            case LinkDown d:
                down = true;
                ready.TrySetResult(false);
                joined.TrySetResult(false);
                Console.Error.WriteLine($"connection down: {d.Cause} {d.Reason}");
                break;
        }
    }

    /// <summary>Connects 2 × rooms clients (a batch at a time) and puts each pair in a hidden room of its own.</summary>
    public static async Task<LoadClient[]?> Connect(Uri service, string?[] tokens, int rooms, string prefix = "")
    {
        var hub = new Uri(service, ServicePaths.Rooms);
        var clients = new LoadClient[rooms * 2];
        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < clients.Length; i++)
        {
            var c = clients[i] = new LoadClient { phase = random.NextDouble(), room = $"load-{prefix}{i / 2}" };
            var token = tokens[i % 2];
            c.link = new RoomLink(hub, () => token, c.OnEvent);
        }
        for (var i = 0; i < clients.Length; i += 2)
        {
            clients[i].peer = clients[i + 1];
            clients[i + 1].peer = clients[i];
        }
        foreach (var batch in clients.Chunk(100))
        {
            foreach (var c in batch) c.link.Start();
            if (!(await Task.WhenAll(batch.Select(c => c.ready.Task))).All(x => x)) return null;
        }
        foreach (var pair in clients.Chunk(200))
        {
            var first = pair.Where((_, i) => i % 2 == 0).ToArray();
            foreach (var c in first) c.link.Send(nameof(IRoomsHub.CreateRoom), c.room, (byte)2, false, true);
            if (!(await Task.WhenAll(first.Select(c => c.joined.Task))).All(x => x)) return null;
            foreach (var c in first) c.peer!.link.Send(nameof(IRoomsHub.JoinRoom), c.room);
            if (!(await Task.WhenAll(first.Select(c => c.peer!.joined.Task))).All(x => x)) return null;
        }
        Console.WriteLine($"{clients.Length} clients connected and paired in {clock.Elapsed.TotalSeconds:F1} s");
        return clients;
    }
}

/// <summary>Send-to-delivery times in 10-microsecond buckets up to one second, counted without locks.</summary>
internal static class Latency
{
    const int Buckets = 100_000;
    static long[] counts = new long[Buckets + 1];
    static long maxTicks;

    public static void Reset()
    {
        counts = new long[Buckets + 1];
        maxTicks = 0;
    }

    public static void Record(long ticks)
    {
        var bucket = (int)Math.Min(Buckets, ticks * 100_000 / Stopwatch.Frequency);
        Interlocked.Increment(ref counts[bucket]);
        long seen;
        while (ticks > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, ticks, seen) != seen) { }
    }

    public static double maxMs => Interlocked.Read(ref maxTicks) * 1000.0 / Stopwatch.Frequency;

    public static double Percentile(double p)
    {
        var total = counts.Sum();
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(p * total);
        long seen = 0;
        for (var i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen >= rank) return (i + 1) * 0.01; // upper edge of the bucket, in ms
        }
        return double.PositiveInfinity;
    }
}
