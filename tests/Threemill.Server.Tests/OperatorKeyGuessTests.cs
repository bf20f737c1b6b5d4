using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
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
        foreach (var c in clients) c.Timeout = TimeSpan.FromSeconds(5);
        var answers = new ConcurrentBag<HttpStatusCode?>();
        var clock = Stopwatch.StartNew();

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
                answers.Add(null);
            }
        }));

        var judged = answers.Count(a => a == HttpStatusCode.Unauthorized);
        Assert.InRange(judged, 4, 6);
        Assert.All(answers, a => Assert.True(a is null or HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, $"answer {a}"));
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(3), $"all judged or refused within {clock.Elapsed}");

        // The operator on another network is not held up.
        using var operatorElsewhere = OtherCaller.Client(service, "127.0.1.1");
        using var own = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
        own.Headers.Add(TokenAuthentication.AdminKeyHeader, ServiceKit.OperatorKey);
        using var reply = await operatorElsewhere.SendAsync(own);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        foreach (var c in clients) c.Dispose();
    }

    [Theory]
    [InlineData("203.0.113.77", "net:203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.77", "net:203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "net:2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2ff::1", "net:2001:db8:1:2ff::/64")]
    [InlineData("unknown", "net:unknown")]
    public void A_callers_network_is_its_address_cut_to_the_network_bits(string client, string network) =>
        Assert.Equal(network, new SignInLimiter(new Settings.ServiceOptions(), TimeProvider.System).NetworkOf(client));
}
