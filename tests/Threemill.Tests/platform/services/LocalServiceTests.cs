/*
 * Checks how LocalService.EnsureRunningAsync picks between an answering service and a new process,
 * using real HTTP on the loopback address. One test points it at a port where a TestService
 * already answers; the other makes two calls at once on a free port. That second test then drives
 * the shared service through the returned address: a health probe, a sign-up, and a wait until the
 * probe fails.
 */
using System.Net;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Services;

/// <summary>The local launcher: use a service that answers, or start one detached that stops itself when idle.</summary>
public sealed class LocalServiceTests
{
    static async Task<bool> Answers(Uri url)
    {
        // The short timeout turns a hanging connection into TaskCanceledException and a refused
        // one gives HttpRequestException, so both read as "no answer"; other exceptions still fail
        // the test.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            return (await http.GetAsync(new Uri(url, "health"))).IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_service_that_answers_is_used_and_nothing_is_started()
    {
        await using var running = await TestService.StartAsync();
        // The path names no existing file, so the call can only succeed by using the service
        // already on this port.
        var options = new LocalServiceOptions { Port = running.BaseUrl.Port, ServicePath = "/nonexistent/Threemill.Server.dll" };
        Assert.Equal(new Uri($"http://127.0.0.1:{running.BaseUrl.Port}/"), await LocalService.EnsureRunningAsync(options));
    }

    [Fact]
    public async Task Two_games_racing_to_start_it_share_one_detached_service_that_stops_when_idle()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-local-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var options = new LocalServiceOptions
            {
                Port = LoopbackPorts.Free(),
                DataDir = Path.Combine(dir, "service"),
                LogFile = Path.Combine(dir, "service.log"),
                ExtraArguments = ["--IdleShutdownSeconds=2", "--Accounts:HashIterations=1"],
            };
            var both = await Task.WhenAll(LocalService.EnsureRunningAsync(options), LocalService.EnsureRunningAsync(options));
            Assert.Equal(both[0], both[1]);
            Assert.True(await Answers(both[0]));

            // One service holds the folder; the other start, if there was one, gave up.
            using (var http = new HttpClient())
            {
                var signUp = await http.PostAsync(new Uri(both[0], "accounts/signup"),
                    new StringContent("{\"email\":\"local@example.com\",\"password\":\"secret1\"}", System.Text.Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
            }

            // Every probe is use, so look only now and then.
            var stoppedByItself = false;
            // Each wait of 3.5 s is longer than the 2 s idle limit, so a probe that restarts the
            // idle count still leaves a full idle period before the next one. Four rounds allow
            // about 14 s.
            for (var i = 0; i < 4 && !stoppedByItself; i++)
            {
                await Task.Delay(TimeSpan.FromSeconds(3.5));
                stoppedByItself = !await Answers(both[0]);
            }
            Assert.True(stoppedByItself, File.ReadAllText(options.LogFile));
            Assert.Contains("stopping", File.ReadAllText(options.LogFile));
        }
        finally
        {
            // A process that is just ending can still hold its files, so deletion is retried for
            // up to 20 × 250 ms, about 5 s. After that the folder is left behind without failing
            // the test.
            for (var i = 0; i < 20 && Directory.Exists(dir); i++)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    await Task.Delay(250);
                }
            }
        }
    }
}
