/*
 * Drives the operator-key check over HTTP against a running service, then checks the
 * network-grouping rule directly. The first test sends 200 wrong keys at once and sorts the
 * answers into judged (401), refused (429) and timed out. The second abandons 2000 guesses and
 * uses the nested Outermost filter to learn when the service has finished with them, because only
 * then can the log and the exception count be read. The last calls SignInLimiter.NetworkOf, whose
 * grouping explains why many addresses of one network share one queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Accounts;

namespace Threemill.Server.Tests;

/// <summary>
/// Operator-key guesses in the X-Admin-Key header wait their turn one at a time, per caller address and per
/// network, with the console's growing delay: sent in parallel, from one address or many of one network, only a
/// handful are judged in the first seconds.
/// </summary>
public sealed class OperatorKeyGuessTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(200)]
    public async Task Parallel_guesses_from_one_address_or_a_whole_network_are_judged_one_at_a_time_with_growing_delays(int addresses)
    {
        // Three free failures, so four guesses judged at once, then after 1 s, 3 s, 7 s...: six within 5 s.
        await using var service = await ServiceApp.Start();
        var clients = Enumerable.Range(2, addresses).Select(n => OtherCaller.Client(service, $"127.0.0.{n}")).ToList();
        // Bounds the time in which guesses can be judged: the delays allow the fifth after 1 s and
        // the sixth after 3 s, but the seventh falls at 7 s, past this limit.
        foreach (var c in clients) c.Timeout = TimeSpan.FromSeconds(5);
        var answers = new ConcurrentBag<HttpStatusCode?>();
        var clock = Stopwatch.StartNew();

        // The remainder spreads the guesses: with one client it sends all 200, with 200 clients
        // each sends one.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(async n =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
            request.Headers.Add(TokenAuthentication.AdminKeyHeader, "guess-" + n);
            try
            {
                using var reply = await clients[n % clients.Count].SendAsync(request);
                answers.Add(reply.StatusCode);
            }
            catch (TaskCanceledException)
            {
                // A client timeout surfaces as TaskCanceledException; null marks a guess still
                // waiting when its caller gave up.
                answers.Add(null);
            }
        }));

        // Only a 401 means the key was compared. A 429 was turned away unjudged, so it does not
        // count as a guess spent.
        var judged = answers.Count(a => a == HttpStatusCode.Unauthorized);
        Assert.InRange(judged, 4, 6);
        Assert.All(answers, a => Assert.True(a is null or HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, $"answer {a}"));
        // WhenAll ends with the slowest answer, so a quicker finish would mean that no guess was
        // held back by the growing delay.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(3), $"all judged or refused within {clock.Elapsed}");

        // The operator on another network is not held up.
        using var operatorElsewhere = OtherCaller.Client(service, "127.0.1.1");
        using var own = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
        own.Headers.Add(TokenAuthentication.AdminKeyHeader, ServiceKit.OperatorKey);
        using var reply = await operatorElsewhere.SendAsync(own);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        foreach (var c in clients) c.Dispose();
    }

    [Fact]
    public async Task Guesses_given_up_while_they_wait_their_turn_leave_nothing_in_the_log()
    {
        // Registered as a startup filter, so it wraps the service's own middleware and sees how
        // requests leave it.
        var pipeline = new Outermost();
        await using var service = await ServiceApp.Start(b => b.Services.AddSingleton<IStartupFilter>(pipeline));
        // The length of the log after start-up, so that only what the guesses add is measured
        // below.
        var log = service.logs.Lines.Sum(l => l.Length);
        // One connection for each of the 64 workers, so guesses do not use up their 20 ms queueing
        // inside the client for a free connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = service.url };
        const int guesses = 2000;

        await Task.WhenAll(Enumerable.Range(0, 64).Select(async worker =>
        {
            // Worker w sends guesses w, w + 64, w + 128 and so on below 2000, so each number is
            // sent once without a shared counter.
            for (var n = worker; n < guesses; n += 64)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
                request.Headers.Add(TokenAuthentication.AdminKeyHeader, "guess-" + n);
                using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(20));
                try
                {
                    using var reply = await http.SendAsync(request, patience.Token);
                }
                catch (TaskCanceledException)
                {
                }
            }
        }));
        // Each guess that reached the service ends there once the service sees its caller gone.
        var deadline = Stopwatch.StartNew();
        // The client has given up long before the service notices, so the counters are polled
        // until they meet; reading the log earlier could miss late lines. The 60 s limit turns a
        // request that hangs into a failure.
        while (pipeline.Ended < pipeline.Started)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"{pipeline.Ended} of {pipeline.Started} requests ended");
            await Task.Delay(20);
        }

        // Without this the test could pass with nearly everything cancelled on the client's side:
        // more than 1000 guesses must have entered the pipeline.
        Assert.True(pipeline.Ended > guesses / 2, $"only {pipeline.Ended} guesses reached the service");
        Assert.Equal(0, pipeline.Escaped);
        // 4096 characters over more than 1000 guesses leaves about four for each, so even one
        // short line per guess would break the limit.
        Assert.True(service.logs.Lines.Sum(l => l.Length) - log < 4096, string.Join("\n", service.logs.Lines.TakeLast(3)));
    }

    /// <summary>Sees every request leave the service's own pipeline, and whether it left with an exception for the server to log.</summary>
    sealed class Outermost : IStartupFilter
    {
        /// <summary>
        /// Raised by requests running in parallel, hence Interlocked for the writes and Volatile
        /// for the test's reads.
        /// </summary>
        int started, ended, escaped;

        public int Started => Volatile.Read(ref started);

        public int Ended => Volatile.Read(ref ended);

        public int Escaped => Volatile.Read(ref escaped);

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next(app) builds the rest, which places this middleware outside
            // whatever next adds.
            app.Use(async (context, inner) =>
            {
                Interlocked.Increment(ref started);
                try
                {
                    await inner(context);
                }
                catch
                {
                    // Counted before the finally block raises ended, so once ended has caught up
                    // with started this count is complete too.
                    Interlocked.Increment(ref escaped);
                    // Rethrown so that the server still handles and logs the exception as it would
                    // without this filter.
                    throw;
                }
                finally
                {
                    Interlocked.Increment(ref ended);
                }
            });
            next(app);
        };
    }

    /// <summary>
    /// IPv4 keeps 24 bits and IPv6 keeps 64, so 2001:db8:1:2:3:4:5:6 keeps its first four groups.
    /// An IPv4 address in IPv6 form must land in the same network as its plain form, or a caller
    /// would have two queues; text that is no address is kept whole.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "net:203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.77", "net:203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "net:2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2ff::1", "net:2001:db8:1:2ff::/64")]
    [InlineData("unknown", "net:unknown")]
    public void A_callers_network_is_its_address_cut_to_the_network_bits(string client, string network) =>
        Assert.Equal(network, new SignInLimiter(new Settings.ServiceOptions(), TimeProvider.System).NetworkOf(client));
}
