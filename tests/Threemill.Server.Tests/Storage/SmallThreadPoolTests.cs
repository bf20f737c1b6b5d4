using System.Diagnostics;
using System.Net;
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
    const string AdminUser = "admin-pool";

    [Fact]
    public async Task A_burst_of_tree_ledger_rating_match_advert_and_invite_reads_larger_than_the_pool_is_all_answered()
    {
        await using var service = await PoolService.Start();
        var http = service.Http;

        var email = ServiceApp.NewEmail("pool");
        var (uid, token) = await SignUp(http, email);
        var record = $"{{\"name1\":\"pool\",\"coin\":0,\"email\":\"{email}\",\"coinvalue\":0,\"paytmid\":0}}";
        Assert.Equal(HttpStatusCode.OK, await Send(http, HttpMethod.Put, $"/db/users/{uid}.json?ifAbsent=true", token, record));
        // A friend's invite code in the administrator record, for its invite page.
        const string code = "POOL1";
        Assert.Equal(HttpStatusCode.OK, await Send(http, HttpMethod.Put, $"/db/users/{AdminUser}/refferels/{code}.json", null, $"\"{uid}\"", asOperator: true));

        // A signed-in request reads its session first, so while all answers are held its own reads wait behind
        // that one; an advert and an invite page need no sign-in and go to their reads at once.
        string[] anyone = ["/ads/units/banner-test", $"/invite/{code}"];
        string[] player = [$"/db/users/{uid}.json", "/coins/ledger?limit=5", "/ratings/me", "/ratings/leaderboard", "/matches?limit=20",
            "/coins/redeemable"];
        await service.AwaitBurstAnswered(() => Task.WhenAll(Enumerable.Range(0, Burst).Select(i => i % 2 == 0
            ? Send(http, HttpMethod.Get, anyone[i / 2 % anyone.Length], null)
            : Send(http, HttpMethod.Get, player[i / 2 % player.Length], token))), held: PoolThreads);
        // The signed-in reads again, with as many answers let through as there are requests: most sessions are
        // read, and the reads that follow them are the ones held.
        await service.AwaitBurstAnswered(() => Task.WhenAll(Enumerable.Range(0, Burst).Select(i =>
            Send(http, HttpMethod.Get, player[i % player.Length], token))), held: PoolThreads, passing: Burst);
    }

    [Fact]
    public async Task A_burst_of_sign_ins_sign_ups_profiles_and_reset_mails_larger_than_the_pool_is_all_answered()
    {
        await using var service = await PoolService.Start();
        var http = service.Http;

        // One account per sign-in of the burst: attempts on one account from one caller queue one at a time.
        var accounts = new List<(string Email, string Token)>();
        for (var i = 0; i < Burst / 4; i++)
        {
            var email = ServiceApp.NewEmail("pool");
            accounts.Add((email, (await SignUp(http, email)).Token));
        }

        Task<HttpStatusCode[]> Requests() => Task.WhenAll(accounts.SelectMany(a => new[]
        {
            Post(http, "/accounts/signin", new { email = a.Email, password = "secret1" }),
            Post(http, "/accounts/signup", new { email = ServiceApp.NewEmail("pool"), password = "secret1" }),
            Send(http, HttpMethod.Get, "/accounts/me", a.Token),
            Post(http, "/accounts/reset-mail", new { email = a.Email }),
        }));
        // Every request of the burst waits for the database at once, though the pool has a few threads.
        await service.AwaitBurstAnswered(Requests, held: Burst);
    }

    static async Task<(string Uid, string Token)> SignUp(HttpClient http, string email)
    {
        using var signUp = await http.PostAsJsonAsync("/accounts/signup", new { email, password = "secret1" });
        Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
        using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
    }

    static async Task<HttpStatusCode> Post(HttpClient http, string path, object body)
    {
        using var reply = await http.PostAsJsonAsync(path, body);
        return reply.StatusCode;
    }

    static async Task<HttpStatusCode> Send(HttpClient http, HttpMethod method, string path, string? token, string? body = null, bool asOperator = false)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (asOperator) request.Headers.Add("X-Admin-Key", ServiceKit.OperatorKey);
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

    /// <summary>The service process on its small pool, reaching its fresh database through a relay that can hold the answers.</summary>
    sealed class PoolService : IAsyncDisposable
    {
        readonly PostgresKit db;
        readonly DatabaseRelay relay;
        readonly Process process;
        readonly string data;
        readonly StringBuilder output = new();

        public HttpClient Http { get; }

        PoolService(PostgresKit db, DatabaseRelay relay, Process process, string data, HttpClient http)
        {
            (this.db, this.relay, this.process, this.data, Http) = (db, relay, process, data, http);
        }

        public static async Task<PoolService> Start()
        {
            var db = await PostgresKit.Create();
            var target = new NpgsqlConnectionStringBuilder(db.ConnectionString);
            var relay = new DatabaseRelay(target.Host!, target.Port);
            relay.Open();
            var through = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port };
            var data = Directory.CreateTempSubdirectory("threemill-pool-").FullName;
            var url = new Uri($"http://127.0.0.1:{LoopbackPorts.Free()}/");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("THREEMILL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
            // Single digits: the runtime reads these numbers as hexadecimal. (Under the names ThreadPool_MinThreads
            // and ThreadPool_MaxThreads it ignores them, and the pool grows on demand as usual.)
            start.Environment["DOTNET_ThreadPool_ForceMinWorkerThreads"] = PoolThreads.ToString();
            start.Environment["DOTNET_ThreadPool_ForceMaxWorkerThreads"] = PoolThreads.ToString();
            string[] args = [Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", url.ToString().TrimEnd('/'),
                "--DataDir", data, "--AdminKey", ServiceKit.OperatorKey, "--AdminUserId", AdminUser, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning",
                "--Data:Provider", "Postgres", "--Data:Postgres", through.ConnectionString];
            foreach (var a in args) start.ArgumentList.Add(a);
            var service = new PoolService(db, relay, Process.Start(start)!, data,
                new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Burst * 2 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) });
            service.process.OutputDataReceived += (_, e) => { lock (service.output) service.output.AppendLine(e.Data); };
            service.process.ErrorDataReceived += (_, e) => { lock (service.output) service.output.AppendLine(e.Data); };
            service.process.BeginOutputReadLine();
            service.process.BeginErrorReadLine();
            try
            {
                await AwaitStarted(service.process, service.Http, service.output);
            }
            catch
            {
                await service.DisposeAsync();
                throw;
            }
            return service;
        }

        /// <summary>
        /// Sends the burst once with the answers flowing (so the driver's pool holds open connections), then again
        /// while the database's answers are held (after the first <paramref name="passing"/> of them): once
        /// <paramref name="held"/> answers are held, the service must still answer a request that needs no database,
        /// and every request of both bursts must answer 200.
        /// </summary>
        public async Task AwaitBurstAnswered(Func<Task<HttpStatusCode[]>> burst, int held = 1, int passing = 0)
        {
            Assert.All(await burst(), status => Assert.Equal(HttpStatusCode.OK, status));

            relay.Hold(passing);
            var requests = burst();
            var bound = TimeSpan.FromSeconds(30);
            Assert.True(relay.AwaitHeld(held, bound), $"{relay.HeldAnswers} requests, not {held}, were seen waiting for the database at once\n" + Tail(output));
            var config = Http.GetAsync("config");
            var first = await Task.WhenAny(config, Task.Delay(bound));
            var answered = first == config && (await config).IsSuccessStatusCode;
            var holding = relay.HeldAnswers;
            relay.Release();
            Assert.True(answered, $"with {holding} database answers held, a service of {PoolThreads} pool threads did not answer a request that needs no database within {bound.TotalSeconds} s\n{Tail(output)}");
            var done = await Task.WhenAny(requests, Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(done == requests, "the requests were not answered after the database answered\n" + Tail(output));
            Assert.All(await requests, status => Assert.Equal(HttpStatusCode.OK, status));
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            relay.Dispose();
            await db.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
