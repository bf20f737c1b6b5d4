using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Threemill.Server.Tests;

/// <summary>
/// A service on PostgreSQL whose thread pool is small (a process of its own, so the limit touches nothing else), with
/// a burst of reads several times larger than the pool waiting for the database's answers: a read waits without
/// holding a pool thread, so the service still answers what needs no database, and every read once the answers come.
/// </summary>
public sealed class SmallThreadPoolTests
{
    const int PoolThreads = 4;
    const int Burst = 24;

    [Fact]
    public async Task A_burst_of_tree_reads_and_ledger_pages_larger_than_the_pool_is_all_answered()
    {
        await using var db = await PostgresKit.Create();
        var target = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        using var relay = new HoldingRelay(target.Host!, target.Port);
        var through = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port };
        var data = Directory.CreateTempSubdirectory("threemill-pool-").FullName;
        var url = new Uri($"http://127.0.0.1:{LoopbackPorts.Free()}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("THREEMILL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        // Single digits: the runtime reads these numbers as hexadecimal.
        start.Environment["DOTNET_ThreadPool_MinThreads"] = PoolThreads.ToString();
        start.Environment["DOTNET_ThreadPool_MaxThreads"] = PoolThreads.ToString();
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", url.ToString().TrimEnd('/'),
            "--DataDir", data, "--AdminKey", ServiceKit.OperatorKey, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning",
            "--Data:Provider", "Postgres", "--Data:Postgres", through.ConnectionString];
        foreach (var a in args) start.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Burst * 2 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) };
            await AwaitStarted(process, http, output);

            var email = ServiceApp.NewEmail("pool");
            using var signUp = await http.PostAsJsonAsync("/accounts/signup", new { email, password = "secret1" });
            Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
            using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
            var uid = json.RootElement.GetProperty("userId").GetString()!;
            var token = json.RootElement.GetProperty("token").GetString()!;
            var record = $"{{\"name1\":\"pool\",\"coin\":0,\"email\":\"{email}\",\"coinvalue\":0,\"paytmid\":0}}";
            Assert.Equal(HttpStatusCode.OK, await Send(http, HttpMethod.Put, $"/db/users/{uid}.json?ifAbsent=true", token, record));

            Task<HttpStatusCode[]> Reads() => Task.WhenAll(Enumerable.Range(0, Burst).Select(i =>
                Send(http, HttpMethod.Get, i % 2 == 0 ? $"/db/users/{uid}.json" : "/coins/ledger?limit=5", token)));
            // Once with the answers flowing, so the driver's pool holds open connections for the burst below.
            Assert.All(await Reads(), status => Assert.Equal(HttpStatusCode.OK, status));

            // Every read of the burst is sent while the database's answers are held back.
            relay.Hold();
            var reads = Reads();
            var bound = TimeSpan.FromSeconds(30);
            Assert.True(relay.AwaitHeld(1, bound), "no read reached the database\n" + Tail(output));
            var config = http.GetAsync("config");
            var first = await Task.WhenAny(config, Task.Delay(bound));
            var answered = first == config && (await config).IsSuccessStatusCode;
            var held = relay.HeldAnswers;
            relay.Release();
            Assert.True(answered, $"with {held} database answers held, a service of {PoolThreads} pool threads did not answer a request that needs no database within {bound.TotalSeconds} s\n{Tail(output)}");
            var done = await Task.WhenAny(reads, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(done == reads, "the reads were not answered after the database answered\n" + Tail(output));
            Assert.All(await reads, status => Assert.Equal(HttpStatusCode.OK, status));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
    }

    static async Task<HttpStatusCode> Send(HttpClient http, HttpMethod method, string path, string token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    static async Task AwaitStarted(Process process, HttpClient http, StringBuilder output)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(process.HasExited, "the service exited:\n" + Tail(output));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the service did not answer:\n" + Tail(output));
            try
            {
                using var reply = await http.GetAsync("config");
                if (reply.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
    }

    static string Tail(StringBuilder output)
    {
        lock (output)
        {
            var text = output.ToString();
            return text.Length > 4000 ? text[^4000..] : text;
        }
    }

    /// <summary>
    /// Copies bytes both ways between loopback connections and the server, on threads of its own; held, it keeps the
    /// server's answers back (counting the ones waiting) until released.
    /// </summary>
    sealed class HoldingRelay : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly ManualResetEventSlim flowing = new(true);
        readonly object gate = new();
        readonly List<Socket> open = [];
        readonly string host;
        readonly int port;
        int heldAnswers;

        public HoldingRelay(string host, int port)
        {
            this.host = host;
            this.port = port;
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Run(Accept);
        }

        public int Port { get; }

        public int HeldAnswers => Volatile.Read(ref heldAnswers);

        public void Hold() => flowing.Reset();

        public void Release() => flowing.Set();

        /// <summary>Waits until at least <paramref name="count"/> answers of the server are held back.</summary>
        public bool AwaitHeld(int count, TimeSpan bound)
        {
            var clock = Stopwatch.StartNew();
            lock (gate)
            {
                while (heldAnswers < count)
                {
                    var left = bound - clock.Elapsed;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return heldAnswers >= count;
                }
                return true;
            }
        }

        static void Run(ThreadStart work) => new Thread(work) { IsBackground = true }.Start();

        void Accept()
        {
            while (true)
            {
                Socket client;
                try { client = listener.AcceptSocket(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try { server.Connect(host, port); }
                catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
                lock (gate)
                {
                    open.Add(client);
                    open.Add(server);
                }
                Run(() => Pump(client, server, answers: false));
                Run(() => Pump(server, client, answers: true));
            }
        }

        void Pump(Socket from, Socket to, bool answers)
        {
            var buffer = new byte[16384];
            try
            {
                while (true)
                {
                    var n = from.Receive(buffer);
                    if (n == 0) break;
                    if (answers && !flowing.IsSet)
                    {
                        lock (gate)
                        {
                            heldAnswers++;
                            Monitor.PulseAll(gate);
                        }
                        flowing.Wait();
                        lock (gate) heldAnswers--;
                    }
                    to.Send(buffer.AsSpan(0, n));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            from.Dispose();
            to.Dispose();
        }

        public void Dispose()
        {
            flowing.Set();
            listener.Dispose();
            lock (gate)
            {
                foreach (var socket in open) socket.Dispose();
                open.Clear();
            }
            flowing.Dispose();
        }
    }
}
