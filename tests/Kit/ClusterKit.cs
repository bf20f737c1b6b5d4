/*
 * Runs a multi-node service for tests as real processes sharing one database, and puts a TCP
 * forwarder in front of them. Start creates the database, launches the nodes together and returns
 * once each answers HTTP and the membership table shows enough active ones. A test then kills or
 * restarts single nodes and waits on that table to learn what the cluster has noticed. The
 * forwarder is independent of the kit: it takes a list of addresses and spreads new connections
 * over them. Both hold processes or sockets until they are disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Threemill.Testing;

/// <summary>
/// Nodes of a clustered game service, each its own process (so a test can kill one outright), on free loopback ports
/// and one fresh PostgreSQL database for the data and the cluster's membership. Settings given to <see cref="Start"/>
/// come after the defaults (the operator key, one-round password hashes, warnings only) and override them.
/// </summary>
public sealed class ClusterKit : IAsyncDisposable
{
    readonly PostgresKit database;
    readonly string[] settings;
    /// <summary>
    /// Passed to each node as its cluster id and used to filter the membership queries, so both
    /// must keep using this same value.
    /// </summary>
    readonly string id = "c" + Guid.NewGuid().ToString("N")[..12];

    ClusterKit(PostgresKit database, string[] settings)
    {
        this.database = database;
        this.settings = settings;
    }

    public List<Node> Nodes { get; } = [];

    public string ConnectionString => database.ConnectionString;

    /// <summary>
    /// Fails as a whole: if a launch or the membership wait throws, the nodes and the database are
    /// disposed before the exception goes on.
    /// </summary>
    public static async Task<ClusterKit> Start(int nodes, params string[] settings)
    {
        var kit = new ClusterKit(await PostgresKit.Create(), settings);
        try
        {
            // Every node is in the list before any launches, so the cleanup below reaches them all
            // even when one launch fails.
            for (var i = 0; i < nodes; i++) kit.Nodes.Add(new Node(kit, i));
            // Together, as an operator's nodes would: the schema lock sorts out who makes the tables.
            await Task.WhenAll(kit.Nodes.Select(n => n.Launch()));
            // A node that answers HTTP need not be listed as active yet, hence this second wait.
            await kit.Members(nodes);
        }
        catch
        {
            await kit.DisposeAsync();
            throw;
        }
        return kit;
    }

    /// <summary>Waits until the membership table lists this many active nodes.</summary>
    public Task Members(int active) => Until(async () => await Count(3) >= active, $"{active} active nodes");

    /// <summary>Waits until the cluster has declared the node dead (the other nodes' failure detection).</summary>
    public Task Dead(Node node) => Until(async () =>
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        // Status 6 is Orleans' "Dead", as 3 is its "Active". Rows are matched by silo port, which
        // a node keeps across restarts.
        await using var q = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE deploymentid = @id AND port = @port AND status = 6", c);
        q.Parameters.AddWithValue("id", id);
        q.Parameters.AddWithValue("port", node.SiloPort);
        return (long)(await q.ExecuteScalarAsync())! > 0;
    }, $"node {node.Index} declared dead");

    /// <summary>
    /// Opens a connection for each call, as the polling in Until calls it repeatedly.
    /// </summary>
    async Task<long> Count(int status)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var q = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE deploymentid = @id AND status = @status", c);
        q.Parameters.AddWithValue("id", id);
        q.Parameters.AddWithValue("status", status);
        try
        {
            return (long)(await q.ExecuteScalarAsync())!;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            // Until a node has created the tables there are no members, so the poll goes on
            // instead of failing.
            return 0;
        }
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns without delay. An
    /// exception from the condition ends the wait at once.
    /// </summary>
    static async Task Until(Func<Task<bool>> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("not reached: " + what);
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Nodes go first, since they use the database until their processes end.
        foreach (var n in Nodes) await n.DisposeAsync();
        await database.DisposeAsync();
    }

    /// <summary>One node: its process, its address for devices, its silo port and its recent output.</summary>
    public sealed class Node : IAsyncDisposable
    {
        readonly ClusterKit kit;
        /// <summary>
        /// Filled by the callbacks of two output streams and read by the test, so each access locks
        /// the queue itself.
        /// </summary>
        readonly Queue<string> output = new();
        Process? process;

        internal Node(ClusterKit kit, int index)
        {
            this.kit = kit;
            Index = index;
            // Address, silo port and data folder are chosen once here, which is what lets Restart
            // bring the node back in the same place.
            Url = new Uri($"http://127.0.0.1:{LoopbackPorts.Free()}/");
            SiloPort = LoopbackPorts.Free();
            DataDir = Path.Combine(Path.GetTempPath(), "threemill-node-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(DataDir);
        }

        public int Index { get; }
        public Uri Url { get; }
        public int SiloPort { get; }
        public string DataDir { get; }
        public bool Running => process is { HasExited: false };

        /// <summary>The node's last lines of output, for a failing test's message.</summary>
        public string Output
        {
            get { lock (output) return string.Join("\n", output); }
        }

        internal async Task Launch()
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The child inherits the test run's environment, THREEMILL_TEST_POSTGRES for one, so
            // these names are removed and the arguments below decide. ToList is needed because the
            // loop changes the collection it reads.
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("THREEMILL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
            string[] args =
            [
                Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", Url.ToString().TrimEnd('/'), "--DataDir", DataDir,
                "--AdminKey", ServiceKit.OperatorKey, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning",
                "--Data:Provider", "Postgres", "--Data:Postgres", kit.ConnectionString,
                "--Cluster:Enabled", "true", "--Cluster:Id", kit.id, "--Cluster:NodeAddress", Url.ToString(), "--Cluster:SiloPort", SiloPort.ToString(),
                "--Cluster:SiloAddress", "127.0.0.1", .. kit.settings,
            ];
            // One list entry per argument keeps values with spaces, such as a connection string,
            // whole without quoting.
            foreach (var a in args) start.ArgumentList.Add(a);
            // Only releases the handle of an earlier run; it does not end that process, which is
            // why Restart kills first.
            process?.Dispose();
            var p = Process.Start(start) ?? throw new InvalidOperationException("the node did not start");
            // Handlers are attached before reading begins so no line is missed, and both streams
            // are drained because a full pipe would block the node.
            p.OutputDataReceived += (_, e) => Heard(e.Data);
            p.ErrorDataReceived += (_, e) => Heard(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            process = p;
            using var http = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(5) };
            var clock = Stopwatch.StartNew();
            while (true)
            {
                // Checked on each round, so a node that dies while starting is reported with its
                // output instead of after the full 90 seconds.
                if (p.HasExited) throw new InvalidOperationException($"node {Index} exited ({p.ExitCode}):\n{Output}");
                try
                {
                    // A refused connection, a request over 5 seconds and an error status all mean
                    // "not ready yet" and lead to another try.
                    using var reply = await http.GetAsync("config");
                    if (reply.IsSuccessStatusCode) return;
                }
                catch (HttpRequestException)
                {
                }
                catch (TaskCanceledException)
                {
                }
                if (clock.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"node {Index} did not answer:\n{Output}");
                await Task.Delay(100);
            }
        }

        void Heard(string? line)
        {
            // The reader signals the end of a stream with null.
            if (line is null) return;
            lock (output)
            {
                // Keeps the newest 200 lines: the 201st goes in, then the oldest goes out.
                output.Enqueue(line);
                while (output.Count > 200) output.Dequeue();
            }
        }

        /// <summary>Kills the process outright, as a crashed machine would go: no goodbye to devices or to the cluster.</summary>
        public void Kill()
        {
            if (process is { HasExited: false } p)
            {
                p.Kill(entireProcessTree: true);
                // Waits for the process to be gone, so that a restart can bind the same ports.
                p.WaitForExit();
            }
        }

        /// <summary>Starts the node again on the same address and data folder (a new member of the cluster).</summary>
        public Task Restart()
        {
            Kill();
            return Launch();
        }

        public async ValueTask DisposeAsync()
        {
            if (process is not null)
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync();
                }
                process.Dispose();
            }
            try
            {
                // A folder that cannot be deleted is left behind rather than failing the test.
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>
/// A plain round-robin TCP forwarder in front of the nodes, as a load balancer without sticky sessions: each new
/// connection goes to the next node that accepts it.
/// </summary>
public sealed class TcpBalancer : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly IReadOnlyList<Uri> backends;
    readonly CancellationTokenSource stop = new();
    int next;

    public TcpBalancer(IReadOnlyList<Uri> backends)
    {
        this.backends = backends;
        listener.Start();
        // Port 0 lets the system choose, so the real port is known only after the listener has
        // started.
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Accept();
    }

    public Uri Url { get; }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancellation or a disposed listener ends the loop here.
                return;
            }
            // Not awaited, so a long-lived connection does not hold up the next one.
            _ = Forward(client);
        }
    }

    async Task Forward(TcpClient client)
    {
        using (client)
        {
            // Increment returns the new value: with three backends the first connection tries 1,
            // 2, 0 and the second starts at 2.
            var first = Interlocked.Increment(ref next);
            for (var i = 0; i < backends.Count; i++)
            {
                var to = backends[(first + i) % backends.Count];
                using var backend = new TcpClient();
                try
                {
                    await backend.ConnectAsync(to.Host, to.Port, stop.Token);
                }
                catch (SocketException)
                {
                    // A killed node refuses the connection, so the next is tried; when none
                    // accepts, the client is simply closed.
                    continue;
                }
                var (a, b) = (client.GetStream(), backend.GetStream());
                // As soon as one direction ends, returning disposes both sockets, which also ends
                // the other pump.
                await Task.WhenAny(Pump(a, b), Pump(b, a));
                return;
            }
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to)
    {
        try
        {
            await from.CopyToAsync(to, stop.Token);
        }
        catch (Exception)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        // Cancelling first stops the accept loop and the running copies through their shared
        // token; their tasks are not awaited.
        stop.Cancel();
        listener.Dispose();
        stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
