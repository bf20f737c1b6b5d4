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
    public async Task A_burst_of_tree_reads_and_ledger_pages_larger_than_the_pool_is_all_answered()
    {
        await using var db = await PostgresKit.Create();
        var target = new NpgsqlConnectionStringBuilder(db.ConnectionString);
        using var relay = new DatabaseRelay(target.Host!, target.Port);
        relay.Open();
        var through = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Host = "127.0.0.1", Port = relay.Port };
        var data = Directory.CreateTempSubdirectory("threemill-pool-").FullName;
        var url = new Uri($"http://127.0.0.1:{LoopbackPorts.Free()}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("THREEMILL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        // The runtime's own names for the pool's bounds (the settings' names are not read from the environment).
        // Single digits: the runtime reads these numbers as hexadecimal.
        start.Environment["DOTNET_ThreadPool_ForceMinWorkerThreads"] = PoolThreads.ToString();
        start.Environment["DOTNET_ThreadPool_ForceMaxWorkerThreads"] = PoolThreads.ToString();
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", url.ToString().TrimEnd('/'),
            "--DataDir", data, "--AdminKey", ServiceKit.OperatorKey, "--AdminUserId", AdminUser, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning",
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

            // A friend's invite code in the administrator record, for its invite page.
            const string code = "POOL1";
            Assert.Equal(HttpStatusCode.OK, await Send(http, HttpMethod.Put, $"/db/users/{AdminUser}/refferels/{code}.json", null, $"\"{uid}\"", asOperator: true));

            // A signed-in request reads its session first, so while all answers are held its own reads wait behind
            // that one; an advert and an invite page need no sign-in and go to their reads at once.
            string[] anyone = ["/ads/units/banner-test", $"/invite/{code}"];
            string[] player = [$"/db/users/{uid}.json", "/coins/ledger?limit=5", "/ratings/me", "/ratings/leaderboard", "/matches?limit=20",
                "/coins/redeemable"];
            Task<HttpStatusCode[]> Reads() => Task.WhenAll(Enumerable.Range(0, Burst).Select(i => i % 2 == 0
                ? Send(http, HttpMethod.Get, anyone[i / 2 % anyone.Length], null)
                : Send(http, HttpMethod.Get, player[i / 2 % player.Length], token)));
            Task<HttpStatusCode[]> SignedIn() => Task.WhenAll(Enumerable.Range(0, Burst).Select(i =>
                Send(http, HttpMethod.Get, player[i % player.Length], token)));
            // Once with the answers flowing, so the driver's pool holds open connections for the bursts below.
            Assert.All(await Reads(), status => Assert.Equal(HttpStatusCode.OK, status));

            // Every read of the burst is sent while the database's answers are held back.
            await Held(Reads, passing: 0);
            // The signed-in reads again, with as many answers let through as there are requests: most sessions are
            // read, and the reads that follow them are the ones held.
            await Held(SignedIn, passing: Burst);

            async Task Held(Func<Task<HttpStatusCode[]>> burst, int passing)
            {
                relay.Hold(passing);
                var reads = burst();
                var bound = TimeSpan.FromSeconds(30);
                Assert.True(relay.AwaitHeld(PoolThreads, bound), $"fewer than {PoolThreads} reads reached the database\n" + Tail(output));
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
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(data, recursive: true);
        }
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
}
