/*
 * Drives keyed coin changes at several service processes while one of them or their database is
 * interrupted, then compares what was answered with what PostgreSQL holds. Run starts the nodes
 * through ClusterNodes, sets up the accounts with Player, and lets the client tasks and one fault
 * task work side by side on a common clock. The clients record each key as acknowledged or
 * pending. When both sides have ended, the pending keys are sent again until acknowledged, and
 * only then are ledger lines, balances and the audit checked. ClusterNodes owns the node processes
 * and also serves DataLoad's --nodes runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Threemill.Bench;

/// <summary>
/// Keyed coin operations across clustered nodes while something fails, and then the books: every operation a node
/// acknowledged must be applied exactly once, and every one that was not is sent again (to a node that is up) until
/// it is, after which every balance must be what its keys add up to and the audit clean.
///
///   dotnet run -c Release --project bench/Threemill.Bench -- faults --fault kill|stop|db [--nodes 3] [--clients 24]
///       [--players 16] [--seconds 30] [--at 5] [--stop-seconds 16] [--down-seconds 5] [--pg-dir DIR] [--server DIR]
///
/// The nodes run on a fresh database of the PostgreSQL server THREEMILL_TEST_POSTGRES names. kill: node 1 is killed
/// at --at seconds. stop: node 1 is stopped (SIGSTOP) at --at for --stop-seconds, then continued. db: the server
/// (its folder from scripts/postgres.sh, --pg-dir) is stopped at --at for --down-seconds and started again on the
/// same port. Client i starts on node i mod N and moves to the next node after a failure. Printed: each second's
/// acknowledged operations per node, the answers by status, and the checks.
/// </summary>
public static class FaultsLoad
{
    /// <summary>
    /// Returns 0 when every check passes, 1 for a finding or a key that could not be acknowledged,
    /// and 2 for options it refuses. Nodes count from 0 and the kill and stop faults hit node 1, so
    /// these need at least two nodes.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var fault = Options.Text(args, "--fault") ?? "kill";
        var count = Options.Int(args, "--nodes", 3);
        var clients = Options.Int(args, "--clients", 24);
        var players = Options.Int(args, "--players", 16);
        var seconds = Options.Int(args, "--seconds", 30);
        var at = Options.Int(args, "--at", 5);
        var stopSeconds = Options.Int(args, "--stop-seconds", 16);
        var downSeconds = Options.Int(args, "--down-seconds", 5);
        var pgDir = Options.Text(args, "--pg-dir");
        if (fault is not ("kill" or "stop" or "db"))
        {
            Console.Error.WriteLine("--fault is kill, stop or db");
            return 2;
        }
        if (fault == "db" && pgDir is null)
        {
            Console.Error.WriteLine("--fault db needs --pg-dir, the folder scripts/postgres.sh started the server in");
            return 2;
        }
        // Player sends this same key as a literal of its own, so the two must change together.
        const string adminKey = "faults-operator-key";
        // Declared before the nodes because disposal runs in reverse order: the node processes are
        // gone before their database is disposed.
        await using var database = await Threemill.Testing.PostgresKit.Create();
        // Every sign-up comes from the loopback address, so the sign-up limit is raised to the
        // number of players. One hash round keeps the setup short, and the high write limits keep
        // throttling out of the answers.
        await using var nodes = await ClusterNodes.Start(count, database.Settings, Options.Text(args, "--server"), [
            "--Logging:LogLevel:Default=Warning", $"--AdminKey={adminKey}", $"--Accounts:SignUpsPerClient={players}",
            "--Accounts:HashIterations=1", "--Data:WriteBurst=1000000", "--Data:WritesPerSecond=1000000"]);
        Console.WriteLine($"{count} nodes, {clients} clients on {players} players, fault {fault} at {at} s, {seconds} s in all; load average {DataLoad.LoadAverage()}");

        // A stopped process can still have connections accepted by the kernel while it answers
        // nothing, so the connect limit alone would not free a client; the 5 s limit on the whole
        // request does.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, ConnectTimeout = TimeSpan.FromSeconds(2) })
        {
            Timeout = TimeSpan.FromSeconds(5),
        };
        var uids = new List<string>();
        for (var p = 0; p < players; p++)
        {
            uids.Add(await Player(http, nodes.Urls[p % count], $"fault-{p}@example.com"));
        }

        // Key to player and amount. During the run each key is sent once and lands in acked on a
        // 200 or in pending on anything else. The retry pass adds to acked without removing from
        // pending, so acked is the full list the checks go by.
        var acked = new ConcurrentDictionary<string, (string uid, int amount)>();
        var pending = new ConcurrentDictionary<string, (string uid, int amount)>();
        var statuses = new ConcurrentDictionary<string, int>();
        // The extra row takes answers that arrive at or after the time limit, since a request
        // begun just before it may still be under way. The printed table stops before that row.
        var perSecond = new int[seconds + 1, count];
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);

        // Turns each outcome into a short text for the tally; only "200" counts as an
        // acknowledgement. A time-out or lost connection leaves open whether the node applied the
        // change, which is why the caller keeps the key for another send instead of dropping it.
        async Task<string> Send(int node, string key, string uid, int amount)
        {
            var body = JsonSerializer.Serialize(new { user = uid, amount, reason = key, key });
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(nodes.Urls[node], "admin/coins/adjust"))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Admin-Key", adminKey);
            try
            {
                using var reply = await http.SendAsync(request);
                await reply.Content.ReadAsByteArrayAsync();
                return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
            }
            catch (TaskCanceledException)
            {
                return "time-out";
            }
            catch (HttpRequestException)
            {
                return "no connection";
            }
        }

        // Clients outnumber players by default, so some share one: with 24 clients, 16 players and
        // 3 nodes, clients 0 and 16 both change player 0, starting on nodes 0 and 1. The same
        // balance is thus changed through different nodes at once.
        var work = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var node = client % count;
            var uid = uids[client % players];
            for (var n = 0; clock.Elapsed < limit; n++)
            {
                // Client and counter make the key unique within the run. Amounts alternate, so n =
                // 0 adds a coin and n = 1 takes it back.
                var key = $"f-{client}-{n}";
                var amount = n % 2 == 0 ? 1 : -1;
                var status = await Send(node, key, uid, amount);
                statuses.AddOrUpdate(status, 1, (_, c) => c + 1);
                if (status == "200")
                {
                    acked[key] = (uid, amount);
                    // An answer at 12.7 s counts in row 12; one at 31 s of a 30 s run is held to
                    // row 30, the last there is.
                    var second = Math.Min(seconds, (int)clock.Elapsed.TotalSeconds);
                    Interlocked.Increment(ref perSecond[second, node]);
                }
                else
                {
                    // The failed key waits for the retry pass, and the loop goes on with a new key
                    // on the next node, node 2 of 3 wrapping to 0. The pause keeps clients from
                    // spinning while connections are refused at once.
                    pending[key] = (uid, amount);
                    node = (node + 1) % count;
                    await Task.Delay(50);
                }
            }
        })).ToList();

        // Runs on a task of its own because Signal and Postgres block until their commands end,
        // which must not hold up the clients.
        var faultTask = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(at));
            switch (fault)
            {
                case "kill":
                    nodes.Kill(1);
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: node 1 killed");
                    break;
                case "stop":
                    nodes.Signal(1, "STOP");
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: node 1 stopped");
                    await Task.Delay(TimeSpan.FromSeconds(stopSeconds));
                    nodes.Signal(1, "CONT");
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: node 1 continued");
                    break;
                case "db":
                    Postgres(pgDir!, stop: true);
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: database stopped");
                    await Task.Delay(TimeSpan.FromSeconds(downSeconds));
                    Postgres(pgDir!, stop: false);
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: database started");
                    break;
            }
        });
        await Task.WhenAll(work);
        // Clients may finish first when the fault starts late or lasts long. Waiting here means
        // the stopped node is continued, or the database start has been run, before any key is
        // sent again.
        await faultTask;

        Console.WriteLine();
        Console.WriteLine("second  " + string.Join("  ", Enumerable.Range(0, count).Select(n => $"node {n}")));
        for (var s = 0; s < seconds; s++)
        {
            Console.WriteLine($"{s,6}  " + string.Join("  ", Enumerable.Range(0, count).Select(n => $"{perSecond[s, n],6}")));
        }
        Console.WriteLine("answers: " + string.Join(", ", statuses.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => $"{s.Key} x{s.Value}")));

        // Every operation not acknowledged is sent again, under its key, to a node that answers, until one does.
        var retried = 0;
        // One limit of 120 s covers all the retries together, and it is looked at only after a
        // failed send.
        var deadline = Stopwatch.StartNew();
        foreach (var key in pending.Keys.Where(k => !acked.ContainsKey(k)).ToList())
        {
            var (uid, amount) = pending[key];
            // Each key begins at node 0 and goes round, so a killed node is passed over. A change
            // whose answer was lost may already be applied; sending the same key again must then
            // add no second ledger line, which the check below counts.
            for (var node = 0; ; node = (node + 1) % count)
            {
                if (await Send(node, key, uid, amount) == "200")
                {
                    acked[key] = (uid, amount);
                    retried++;
                    break;
                }
                if (deadline.Elapsed > TimeSpan.FromSeconds(120))
                {
                    Console.WriteLine($"FAIL: {key} was never acknowledged");
                    return 1;
                }
                await Task.Delay(100);
            }
        }

        var failures = 0;
        // Reads the tables directly, so ledger lines and balances are judged without relying on
        // what the service reports.
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            var lines = new Dictionary<string, long>(StringComparer.Ordinal);
            // The pattern picks the run's own keys; the "start-" keys from Player stay out. The
            // reader is closed before the balance queries, as one connection serves one open
            // reader at a time.
            await using (var query = new NpgsqlCommand("SELECT reference, count(*) FROM coin_ledger WHERE reference LIKE 'f-%' GROUP BY reference", connection))
            await using (var reader = await query.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync()) lines[reader.GetString(0)] = reader.GetInt64(1);
            }
            foreach (var key in acked.Keys)
            {
                // A key with no line reads as 0, so a lost change and one applied twice both fail
                // here. Only the first ten key findings are printed, but all are counted.
                if (lines.GetValueOrDefault(key) != 1)
                {
                    failures++;
                    if (failures <= 10) Console.WriteLine($"FAIL: key {key} has {lines.GetValueOrDefault(key)} ledger lines");
                }
            }
            // By now each key that was sent is in acked, so any other key in the ledger is a
            // finding.
            foreach (var key in lines.Keys.Where(k => !acked.ContainsKey(k)))
            {
                failures++;
                if (failures <= 10) Console.WriteLine($"FAIL: key {key} is in the ledger but was never sent");
            }
            foreach (var uid in uids)
            {
                // The 100 is the starting grant made in Player and must match it. Acknowledged
                // amounts of 1, -1 and 1 give 101.
                var expected = 100 + acked.Values.Where(v => v.uid == uid).Sum(v => v.amount);
                // Records are stored as a tree of rows: "users" under parent 0, the player under
                // it, and "coin" under the player. The value is text, hence the parse.
                await using var balance = new NpgsqlCommand(
                    "SELECT c.value FROM nodes u JOIN nodes p ON p.parent = u.id AND p.key = @uid JOIN nodes c ON c.parent = p.id AND c.key = 'coin' WHERE u.parent = 0 AND u.key = 'users'", connection);
                balance.Parameters.AddWithValue("uid", uid);
                var held = long.Parse((string)(await balance.ExecuteScalarAsync())!, CultureInfo.InvariantCulture);
                if (held != expected)
                {
                    failures++;
                    Console.WriteLine($"FAIL: {uid} holds {held}, its acknowledged keys give {expected}");
                }
            }
        }
        // Only a kill leaves node 1 down for good; after the other faults any node may be asked.
        var up = Enumerable.Range(0, count).First(n => !(fault == "kill" && n == 1));
        using (var audit = new HttpRequestMessage(HttpMethod.Get, new Uri(nodes.Urls[up], "admin/coins/audit")))
        {
            audit.Headers.Add("X-Admin-Key", adminKey);
            using var reply = await http.SendAsync(audit);
            var text = await reply.Content.ReadAsStringAsync();
            Console.WriteLine($"audit: {text}");
            // Compares exact text, so the audit passes only with an empty findings list written
            // without spaces.
            if (!text.Contains("\"findings\":[]", StringComparison.Ordinal)) failures++;
        }
        Console.WriteLine($"{acked.Count} operations acknowledged ({retried} of them on a retry after the run), each applied once: {(failures == 0 ? "yes" : $"NO ({failures} findings)")}; " +
            $"load average {DataLoad.LoadAverage()}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Signs up, creates the player's record with the token from that reply, then grants 100 coins
    /// as the operator, and returns the user id. The steps depend on that order. A refused record
    /// or grant throws, which ends the run before any load is sent.
    /// </summary>
    static async Task<string> Player(HttpClient http, Uri node, string email)
    {
        using var signUp = await http.PostAsync(new Uri(node, "accounts/signup"),
            new StringContent(JsonSerializer.Serialize(new { email, password = "fault-password" }), Encoding.UTF8, "application/json"));
        using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        var uid = json.RootElement.GetProperty("userId").GetString()!;
        var token = json.RootElement.GetProperty("token").GetString()!;
        using var record = new HttpRequestMessage(HttpMethod.Put, new Uri(node, $"db/users/{uid}.json?ifAbsent=true"))
        {
            Content = new StringContent($"{{\"name1\":\"f\",\"coin\":0,\"email\":\"{email}\",\"coinvalue\":0,\"paytmid\":0}}", Encoding.UTF8, "application/json"),
        };
        record.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using (var reply = await http.SendAsync(record)) reply.EnsureSuccessStatusCode();
        using var start = new HttpRequestMessage(HttpMethod.Post, new Uri(node, "admin/coins/adjust"))
        {
            Content = new StringContent(JsonSerializer.Serialize(new { user = uid, amount = 100, reason = "start", key = "start-" + uid }), Encoding.UTF8, "application/json"),
        };
        start.Headers.Add("X-Admin-Key", "faults-operator-key");
        using (var reply = await http.SendAsync(start)) reply.EnsureSuccessStatusCode();
        return uid;
    }

    /// <summary>Stops the server in <paramref name="dir"/> (at once, as a crash would) or starts it again on the port it had.</summary>
    static void Postgres(string dir, bool stop)
    {
        // Takes the last version folder that has a bin directory, with names compared as text.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(Directory.Exists).Order(StringComparer.Ordinal).Last();
        var data = Path.Combine(dir, "data");
        // The nodes keep the connection settings they were started with, so the server has to
        // return on the same port.
        var port = File.ReadAllText(Path.Combine(dir, "port")).Trim();
        // Immediate mode ends the server without a clean shutdown, so the next start goes through
        // crash recovery. With -w, pg_ctl waits for the stop or start to finish, up to 60 s for
        // the start.
        string[] command = stop
            ? [Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop"]
            : [Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "start", "-o",
                $"-p {port} -c listen_addresses=127.0.0.1 -c unix_socket_directories='{dir}' -c max_connections=300"];
        // pg_ctl refuses to run as root, so root goes through runuser to the postgres account; any
        // other user runs it directly.
        var start = new ProcessStartInfo(Environment.UserName == "root" ? "runuser" : command[0]) { UseShellExecute = false };
        foreach (var a in Environment.UserName == "root" ? ["-u", "postgres", "--", .. command] : command[1..]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit();
    }
}

/// <summary>Clustered nodes of the service on one database, each its own process; stopped and gone when disposed.</summary>
internal sealed class ClusterNodes : IAsyncDisposable
{
    /// <summary>
    /// Runs parallel to Urls: index i is node i in both. A killed process stays in the list so that
    /// the other indexes do not shift.
    /// </summary>
    readonly List<Process> processes = [];

    public List<Uri> Urls { get; } = [];

    /// <param name="cpus">Per node, the cores it may run on (taskset's list, "6-8"), as a machine of its own would have; null or empty: any.</param>
    public static async Task<ClusterNodes> Start(int count, string[] database, string? server, IEnumerable<string> settings, IReadOnlyList<string>? cpus = null)
    {
        var nodes = new ClusterNodes();
        var cluster = "load" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            for (var i = 0; i < count; i++)
            {
                var url = ServiceLaunch.FreeLoopbackUrl();
                // Lists are reused in turn when there are fewer than nodes: with two lists, node 2
                // gets the first again.
                var pinned = cpus is { Count: > 0 } ? cpus[i % cpus.Count] : null;
                // taskset replaces itself with dotnet, so the process id held here is the node's
                // own and Signal reaches it. Each node has its own data folder, web port and silo
                // port, and shares the cluster id and database.
                var start = ServiceLaunch.StartInfo(pinned is null ? "dotnet" : "taskset", pinned is null ? [] : ["-c", pinned, "dotnet"], url, ServiceLaunch.NewDataDir("threemill-node-"), [.. settings, .. database,
                    "--Cluster:Enabled", "true", "--Cluster:Id", cluster, "--Cluster:NodeAddress", url.ToString(),
                    "--Cluster:SiloPort", ServiceLaunch.FreeLoopbackUrl().Port.ToString(CultureInfo.InvariantCulture), "--Cluster:SiloAddress", "127.0.0.1"]);
                if (server is not null)
                {
                    var own = Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll");
                    // Swaps the path of this build's server for the other build's. It relies on
                    // StartInfo listing exactly this path; otherwise IndexOf gives -1 and the
                    // assignment throws.
                    start.ArgumentList[start.ArgumentList.IndexOf(own)] = Path.Combine(Path.GetFullPath(server), "Threemill.Server.dll");
                }
                // Keeps this process's runtime settings from passing to the node. The names are
                // copied first because the loop removes from the collection it reads.
                foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)).ToList())
                    start.Environment.Remove(name);
                // A for loop has one variable for all rounds, so without this copy the log lines
                // would carry a later node's number.
                var n = i;
                nodes.processes.Add(ServiceLaunch.Start(start, line => { if (line is not null && Environment.GetEnvironmentVariable("THREEMILL_BENCH_NODE_LOGS") == "1") Console.Error.WriteLine($"node {n}: {line}"); }));
                nodes.Urls.Add(url);
            }
            // Waits only after all nodes are launched, so they start up side by side.
            for (var i = 0; i < count; i++) await ServiceLaunch.Answering(nodes.Urls[i], "/", nodes.processes[i]);
            return nodes;
        }
        catch
        {
            // Stops the nodes already started, since the caller gets no object to dispose.
            await nodes.DisposeAsync();
            throw;
        }
    }

    public void Kill(int node) => processes[node].Kill(entireProcessTree: true);

    /// <summary>
    /// Takes the name without its SIG prefix, such as "STOP", and returns once the kill command has
    /// ended.
    /// </summary>
    public void Signal(int node, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, processes[node].Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in processes)
        {
            try
            {
                if (!process.HasExited)
                {
                    // If a run throws between STOP and CONT, its node is still suspended here, so
                    // it is continued before being killed. CONT does nothing to a node that is
                    // running.
                    Signal(processes.IndexOf(process), "CONT");
                    process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException) { }
            // Also waits for nodes killed earlier, so none is left running when this returns.
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }
}
