using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Threemill.Bench;

/// <summary>
/// Load on the cloud database, the sign-in service and the coin operations: N concurrent signed-in clients on
/// loopback, each working on its own record. Prints sign-ins/s, get-once/s, sets/s and coin operations/s with
/// p50/p99 latency. The coin mix, per client in turn: two balance changes (the operator's adjustment, a
/// transaction with its ledger line and key), a retry of the last one under its key (answered from the key
/// table), and a read of the newest ledger page. Beside the clients, while a coin phase runs, --match-pairs pairs of
/// players (8; 0 for none) play paid matches over the room endpoint to the referee's result, --match-rate of them a
/// second in all (50; 0: as fast as they go), so the matches' fees, their settlements and the ratings written with
/// them are in the mix (see LoadMatches); --unrated leaves the players' shared address unnamed, so the service takes
/// them for linked accounts and pays their matches without rating them. The coin rows are the clients' requests
/// alone, and a line of its own counts the matches. The books are audited at the end.
///
///   dotnet run -c Release --project bench/Threemill.Bench -- db [--clients 64] [--seconds 10] [--url http://127.0.0.1:5280 [--url …] --admin-key KEY]
///       [--postgres "CONNECTION STRING" [--only postgres]] [--nodes N [--node-cpus 6-8/9-11]] [--server DIR] [--phases set,coin mix] [--match-pairs 8] [--match-rate 50] [--unrated]
///
/// Without --url the service runs in this process (real HTTP on 127.0.0.1, its own temporary data folder, the
/// password hash at full strength unless --hash-iterations says otherwise). With --postgres the same phases run
/// twice, first on the SQLite file and then on the PostgreSQL database the connection string names (a throwaway
/// one: scripts/postgres.sh starts a server), and the two are printed side by side; with --only postgres the SQLite run is
/// left out. The connection string is
/// passed to the service only, never printed. Several --url options spread the clients over several nodes of one
/// service: client i works on node i mod N. --nodes N starts N clustered nodes, each its own process, on a fresh
/// database of the PostgreSQL server THREEMILL_TEST_POSTGRES names (scripts/postgres.sh starts one), and spreads the
/// clients over them the same way; --node-cpus gives node i the i-th of the core lists (taskset's form, split by
/// '/'), so that on one machine each node has cores of its own as it would on a machine of its own (run the tool and
/// the database on other cores for the same reason). --server DIR runs the Threemill.Server.dll of another build (an older commit, for
/// figures before and after from the same tool): the clustered nodes, or without --nodes one process of it on
/// SQLite in place of the in-process service. --phases keeps only the phases named.
/// </summary>
public static class DataLoad
{
    public static async Task<int> Run(string[] args)
    {
        if (Options.Int(args, "--nodes", 0) is var count and > 0) return await RunNodes(args, count);
        if (OptionText(args, "--postgres") is not { } postgres)
        {
            await RunOnce(args, "sqlite", []);
            return 0;
        }
        if (OptionText(args, "--url") is not null)
        {
            Console.Error.WriteLine("--postgres runs the service in this process; it cannot be given with --url");
            return 2;
        }
        if (OptionText(args, "--only") == "postgres")
        {
            await RunOnce(args, "postgres", ["--Data:Provider=Postgres", "--Data:Postgres=" + postgres]);
            return 0;
        }
        var sqlite = await RunOnce(args, "sqlite", []);
        Console.WriteLine();
        var shared = await RunOnce(args, "postgres", ["--Data:Provider=Postgres", "--Data:Postgres=" + postgres]);
        Console.WriteLine();
        Console.WriteLine($"{"phase",-12} {"sqlite/s",10} {"p99 ms",8} {"postgres/s",11} {"p99 ms",8}");
        foreach (var ((name, a), (_, b)) in sqlite.Zip(shared))
            Console.WriteLine($"{name,-12} {a.rate,10:F0} {a.p99,8:F2} {b.rate,11:F0} {b.p99,8:F2}");
        return 0;
    }

    /// <summary>The settings every service under load gets: one loopback address signs everyone up, and no rate limit is met.</summary>
    static List<string> LoadSettings(int clients, string synchronous, string adminKey, bool rated = true) =>
    [
        $"--Data:Synchronous={synchronous}", "--Logging:LogLevel:Default=Warning", $"--AdminKey={adminKey}",
        $"--Accounts:SignUpsPerClient={clients}", "--Accounts:MaxFailuresPerClient=1000000",
        "--Data:WriteBurst=1000000", "--Data:WritesPerSecond=1000000",
        // Flat out, a match player's connection sends more than a person can; the flood guard is not what this measures.
        $"--Rooms:MaxConnectionsPerAddress={clients * 8}", $"--Rooms:MaxUpgradesPerAddress={clients * 2}",
        "--Rooms:MessagesPerSecond=100000", "--Rooms:Burst=200000",
        // The load's players share the loopback address: named a shared network, their matches are rated as any
        // others'; left unnamed, the players count as one person's linked accounts.
        .. rated ? ["--Accounts:SharedNetworks:0=127.0.0.0/24"] : Array.Empty<string>(),
    ];

    static async Task<int> RunNodes(string[] args, int count)
    {
        var clients = Option(args, "--clients", 64);
        var adminKey = OptionText(args, "--admin-key") ?? "load-operator-key";
        var iterations = OptionText(args, "--hash-iterations") ?? "1";
        var server = OptionText(args, "--server");
        await using var database = await Threemill.Testing.PostgresKit.Create();
        var settings = LoadSettings(clients + 2 * Option(args, "--match-pairs", 8), "Full", adminKey);
        settings.Add($"--Accounts:HashIterations={iterations}");
        var cpus = OptionText(args, "--node-cpus")?.Split('/', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        await using var nodes = await ClusterNodes.Start(count, database.Settings, server, settings, cpus);
        Console.WriteLine($"{count} clustered nodes{(server is null ? "" : $" of the build in {server}")} on one PostgreSQL; client i on node i mod {count}"
            + (cpus is { Length: > 0 } ? $"; node i on cores {string.Join(" / ", cpus)} (i mod {cpus.Length})" : ""));
        var rest = args.ToList();
        for (var i = rest.IndexOf("--url"); i >= 0; i = rest.IndexOf("--url")) rest.RemoveRange(i, 2);
        foreach (var url in nodes.Urls) rest.AddRange(["--url", url.ToString()]);
        await RunOnce([.. rest], "postgres", []);
        return 0;
    }

    static async Task<List<(string name, Result result)>> RunOnce(string[] args, string data, string[] dataSettings)
    {
        var clients = Option(args, "--clients", 64);
        var seconds = Option(args, "--seconds", 10);
        var given = Options.All(args, "--url").ToList();
        var url = given.FirstOrDefault();
        var iterations = OptionText(args, "--hash-iterations");
        var synchronous = OptionText(args, "--synchronous") ?? "Full";
        var readRate = Option(args, "--read-rate", 20_000);
        var writeRate = Option(args, "--write-rate", 5_000);

        var adminKey = OptionText(args, "--admin-key") ?? "load-operator-key";
        var only = OptionText(args, "--phases")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // All clients come from one loopback address and each hammers its own record.
        var matchPairs = Option(args, "--match-pairs", 8);
        var matchRate = Option(args, "--match-rate", 50);
        var rated = !args.Contains("--unrated");
        var settings = LoadSettings(clients + 2 * matchPairs, synchronous, adminKey, rated);
        settings.AddRange(dataSettings);
        // The in-process service hashes with one round unless told otherwise; without --hash-iterations it hashes as deployed.
        settings.Add($"--Accounts:HashIterations={iterations ?? new Threemill.Server.Settings.AccountOptions().HashIterations.ToString(CultureInfo.InvariantCulture)}");
        var server = OptionText(args, "--server");
        await using var service = url is not null ? null
            : server is not null ? await OtherBuild.Start(server, settings) : await RoomsLoad.InProcessService.Start([.. settings]);
        var bases = (given.Count > 0 ? given : [service!.url.ToString()]).Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
        var nodes = bases.Select(b => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = b,
        }).ToArray();
        var http = nodes[0];
        Console.WriteLine($"service {string.Join(", ", bases.Select(b => b.ToString()))}  data {data}  clients {clients}  {seconds} s per phase  {Environment.ProcessorCount} cores  sync {synchronous}"
            + (iterations is null ? "  hash at full strength" : $"  hash iterations {iterations}")
            + (server is not null && url is null ? $"  the build in {server}" : "") + (matchPairs > 0 ? $"  {matchPairs} pairs playing {(matchRate > 0 ? $"{matchRate}" : "as many as they can")} paid {(rated ? "" : "unrated ")}matches a second in the coin phases" : ""));
        Console.WriteLine($"load average before: {LoadAverage()}");
        var nodeOf = new Dictionary<string, HttpClient>(StringComparer.Ordinal);
        HttpClient On(Account a) => nodeOf[a.uid];

        Task<bool> Read(Account a, long _) => Check(On(a), Get(a, $"db/users/{a.uid}.json"));
        // A member of the player's own record; the balance is the coin operations' alone.
        Task<bool> Write(Account a, long n) => Check(On(a), Put(a, $"db/users/{a.uid}/name1.json", "\"n" + n.ToString(CultureInfo.InvariantCulture) + "\""));
        Task<bool> Coins(Account a, long n)
        {
            // Every fourth request retries the one before it, same key, same change.
            var k = n % 4 == 3 ? n - 1 : n;
            var key = $"load-{a.uid[..8]}-{k}";
            return (n % 4) switch
            {
                0 => Check(On(a), Get(a, CoinWire.Ledger + "?limit=20")),
                _ => Check(On(a), Admin(adminKey, CoinWire.AdminAdjust, $"{{\"user\":\"{a.uid}\",\"amount\":{(k % 2 == 0 ? 1 : -1)},\"reason\":\"load\",\"key\":\"{key}\"}}")),
            };
        }
        var run = Guid.NewGuid().ToString("N")[..6];
        var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var account = await SignUp(nodes[i % nodes.Length], $"load-{run}-{i}@example.com");
            lock (nodeOf) nodeOf[account.uid] = nodes[i % nodes.Length];
            return account;
        }));
        await Task.WhenAll(accounts.Select(a => Check(On(a), Put(a, $"db/users/{a.uid}.json" + DbWire.IfAbsentQuery,
            $"{{\"name1\":\"load{a.uid[..5]}\",\"coin\":0,\"email\":\"{a.email}\",\"coinvalue\":0,\"paytmid\":0}}"))));
        // The match players: accounts of their own, with records and coins for their fees.
        var players = await Task.WhenAll(Enumerable.Range(0, 2 * matchPairs).Select(async i =>
        {
            var account = await SignUp(http, $"load-{run}-m{i}@example.com");
            lock (nodeOf) nodeOf[account.uid] = http;
            return account;
        }));
        await Task.WhenAll(players.Select(a => Check(http, Put(a, $"db/users/{a.uid}.json" + DbWire.IfAbsentQuery,
            $"{{\"name1\":\"play{a.uid[..5]}\",\"coin\":0,\"email\":\"{a.email}\",\"coinvalue\":0,\"paytmid\":0}}"))));
        await using var matches = matchPairs > 0 ? await Fund(players, On, adminKey) : null;

        var plan = new List<(string name, int rate, Func<Account, long, Task<bool>> op)>
        {
            ("sign-in", 0, (a, _) => Check(On(a), Post(ServicePaths.SignIn, $"{{\"email\":\"{a.email}\",\"password\":\"load-password\"}}"))),
            ("get once", 0, Read),
            ("set", 0, Write),
            ($"get@{readRate}", readRate, Read),
            ($"set@{writeRate}", writeRate, Write),
            ("coin mix", 0, Coins),
            ($"coin@{writeRate}", writeRate, Coins),
        };
        var phases = new List<(string name, Result result)>();
        var cpuPerThousand = new Dictionary<string, double>();
        foreach (var (name, rate, op) in plan.Where(p => only is null || only.Contains(p.name)))
        {
            // The matches play while a coin phase runs, and stop with it.
            using var stopMatches = new CancellationTokenSource();
            var playing = matches is not null && name.StartsWith("coin", StringComparison.Ordinal) ? matches.Run(matchRate, stopMatches.Token) : Task.CompletedTask;
            var cpuBefore = (service as OtherBuild)?.cpu;
            phases.Add((name, await Phase(accounts, seconds, rate, op)));
            await stopMatches.CancelAsync();
            await playing;
            // A service of its own process: its CPU for the phase, per thousand of the clients' requests (the matches' included).
            if ((service as OtherBuild)?.cpu - cpuBefore is { } used)
                cpuPerThousand[name] = used.TotalMilliseconds * 1000 / Math.Max(1, phases[^1].result.count);
        }
        if (matches is not null) await Report(matches, http, players[0], seconds * plan.Count(p => p.name.StartsWith("coin", StringComparison.Ordinal) && (only is null || only.Contains(p.name))));
        using (var audit = Admin(adminKey, CoinWire.AdminAudit, null))
        using (var reply = await http.SendAsync(audit))
            Console.WriteLine($"audit after the coin phases: {await reply.Content.ReadAsStringAsync()}");
        Console.WriteLine($"load average after: {LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine($"{"phase",-12} {"ops",9} {"ops/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
        foreach (var (name, r) in phases)
            Console.WriteLine($"{name,-12} {r.count,9} {r.rate,10:F0} {r.p50,8:F2} {r.p99,8:F2} {r.errors,7}"
                + (cpuPerThousand.TryGetValue(name, out var cpu) ? $"  service CPU {cpu:F0} ms per 1000 requests" : ""));
        Console.WriteLine();
        Console.WriteLine("plain phases: every client sends its next request as soon as the last is answered (the most the service takes);");
        Console.WriteLine("name@rate phases: the clients together send that many requests a second, each on its own schedule.");
        Console.WriteLine("goal with 64 clients: get once 20000/s, set 5000/s, p99 under 5 ms; sign-in 500/s at full hash strength;");
        Console.WriteLine("coin operations 5000/s with p99 under 10 ms");
        foreach (var node in nodes) node.Dispose();
        return phases;
    }

    /// <summary>Coins for every client's match fees, then their room connections.</summary>
    static async Task<LoadMatches> Fund(Account[] accounts, Func<Account, HttpClient> on, string adminKey)
    {
        await Task.WhenAll(accounts.Select(async a =>
        {
            if (!await Check(on(a), Admin(adminKey, CoinWire.AdminAdjust, $"{{\"user\":\"{a.uid}\",\"amount\":100000,\"reason\":\"load fees\",\"key\":\"load-fund-{a.uid}\"}}")))
                throw new InvalidOperationException("the match fees could not be given");
        }));
        return await LoadMatches.Connect(accounts.Select(a => (a.uid, a.token, on(a).BaseAddress!)).ToList());
    }

    /// <summary>The matches of the coin phases: how many, how long each took, and the first player's rated games.</summary>
    static async Task Report(LoadMatches matches, HttpClient http, Account first, int seconds)
    {
        var times = matches.Times();
        Array.Sort(times);
        double At(double q) => times.Length == 0 ? 0 : times[Math.Min(times.Length - 1, (int)(q * times.Length))];
        using var reply = await http.SendAsync(Get(first, RatingWire.Me));
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var games = json.RootElement.TryGetProperty("games", out var g) ? g.GetInt64() : -1;
        Console.WriteLine($"paid matches in the coin phases: {times.Length} played to the referee's result ({times.Length / Math.Max(1.0, seconds):F0}/s), "
            + $"p50 {At(0.5):F1} ms, p99 {At(0.99):F1} ms; {matches.Failed} failed{(matches.FirstFailure is { } why ? $" (the first: {why})" : "")}; the first player's rated games: {games}");
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as the kernel gives them.</summary>
    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    sealed record Account(string uid, string token, string email);

    sealed record Result(long count, double rate, double p50, double p99, long errors);

    /// <param name="rate">Requests a second for all clients together; 0 sends as fast as answers come.</param>
    static async Task<Result> Phase(Account[] accounts, int seconds, int rate, Func<Account, long, Task<bool>> op)
    {
        var interval = rate <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)accounts.Length / rate);
        var stop = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        long errors = 0;
        var perClient = await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            var latencies = new List<double>(1 << 16);
            long n = 0;
            // Spread the clients' schedules over one interval so they do not all send at the same instant.
            var due = interval * i / accounts.Length;
            while (stop.Elapsed < limit)
            {
                if (interval > TimeSpan.Zero)
                {
                    var wait = due - stop.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    due += interval;
                }
                var start = Stopwatch.GetTimestamp();
                if (!await op(a, ++n)) Interlocked.Increment(ref errors);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return latencies;
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = perClient.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(all.Length, all.Length / elapsed, At(0.50), At(0.99), errors);
    }

    static async Task<Account> SignUp(HttpClient http, string email)
    {
        using var reply = await http.SendAsync(Post(ServicePaths.SignUp, $"{{\"email\":\"{email}\",\"password\":\"load-password\"}}"));
        var body = await reply.Content.ReadAsStringAsync();
        if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"sign-up failed: {body}");
        using var json = JsonDocument.Parse(body);
        return new Account(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email);
    }

    static async Task<bool> Check(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var reply = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead))
        {
            await reply.Content.ReadAsByteArrayAsync();
            return reply.IsSuccessStatusCode;
        }
    }

    static HttpRequestMessage Get(Account a, string path) => Authed(new HttpRequestMessage(HttpMethod.Get, path), a);

    static HttpRequestMessage Put(Account a, string path, string json) =>
        Authed(new HttpRequestMessage(HttpMethod.Put, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") }, a);

    /// <summary>An operator's request (the administrator key); GET without a body, POST with one.</summary>
    static HttpRequestMessage Admin(string key, string path, string? json)
    {
        var request = json is null ? new HttpRequestMessage(HttpMethod.Get, path) : Post(path, json);
        request.Headers.Add("X-Admin-Key", key);
        return request;
    }

    static HttpRequestMessage Post(string path, string json) =>
        new(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    static HttpRequestMessage Authed(HttpRequestMessage request, Account a)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a.token);
        return request;
    }

    static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } text && int.TryParse(text, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    static string? OptionText(string[] args, string name) => Options.Text(args, name);
}
