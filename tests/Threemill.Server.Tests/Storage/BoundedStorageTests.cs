using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Ads;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

/// <summary>
/// A hostile caller against the real service, one row per kind of request it could repeat at will: each row checks
/// the answers it gets, and that the database file, its write-ahead log and the service's log grow by no more than
/// the bounds below over the whole run. The requests go concurrently over keep-alive connections.
/// </summary>
[Collection(HeavyLoad.Name)]
public sealed partial class BoundedStorageTests
{
    const int Requests = 60_000;
    const int Connections = 128;

    // What one row may add, whatever it sends: a few pages of database, a little log, and a write-ahead log that
    // never nears its truncation limit.
    const long DatabaseBound = 64 * 1024;
    const long WalBound = 512 * 1024;
    const long LogBound = 16 * 1024;

    public static TheoryData<string> Rows =>
    [
        "impressions, anonymous", "clicks, signed in", "rewarded views, one account", "rewarded view ends, made-up tickets",
        "operator-key guesses in the header", "reset mails, made-up addresses", "reset mails, one known address",
        "verification mails", "console sign-in page with control characters in back=", "forged proxy headers",
    ];

    sealed record Row(string[] Settings, Func<ServiceApp, Task<Func<int, HttpRequestMessage>>> Prepare, Func<ServiceApp, Outcome, Task> Check);

    sealed record Outcome(IReadOnlyDictionary<int, int> Statuses, IReadOnlyDictionary<int, string> FirstBodies, IReadOnlyDictionary<int, string> FirstCookies)
    {
        public int Of(HttpStatusCode status) => Statuses.GetValueOrDefault((int)status);
    }

    static Row Of(string name) => name switch
    {
        "impressions, anonymous" => new([], async service =>
        {
            var id = await AdvertOf(service, "banner-test");
            return _ => new HttpRequestMessage(HttpMethod.Post, $"/ads/creatives/{id}/impression");
        }, async (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            // A burst of 120, then 10 a second: a run of tens of seconds at most lets a few hundred through.
            Assert.InRange(outcome.Of(HttpStatusCode.OK), 120, 1200);
            Assert.Equal("{\"counted\":true}", outcome.FirstBodies[200]);
            Assert.Equal("too many advert counts; slow down", ServiceApp.Error(outcome.FirstBodies[429]));
            // Every accepted impression reaches the database with a flush: none is lost, none is made up.
            const string stored = "SELECT SUM(impressions) FROM ad_creatives WHERE unit = 'banner-test'";
            await Until(() => Scalar(service, stored) == outcome.Of(HttpStatusCode.OK), () => $"{Scalar(service, stored)} stored of {outcome.Of(HttpStatusCode.OK)}");
        }),
        "clicks, signed in" => new([], async service =>
        {
            var id = await AdvertOf(service, "interstitial-test");
            var player = await service.SignUp();
            return _ => Bearer(new HttpRequestMessage(HttpMethod.Post, $"/ads/creatives/{id}/click"), player.token);
        }, async (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            // The account's own bucket is the tighter one: 30 at once, then 2 a second.
            Assert.InRange(outcome.Of(HttpStatusCode.OK), 30, 150);
            const string stored = "SELECT SUM(clicks) FROM ad_creatives WHERE unit = 'interstitial-test'";
            await Until(() => Scalar(service, stored) == outcome.Of(HttpStatusCode.OK), () => $"{Scalar(service, stored)} stored of {outcome.Of(HttpStatusCode.OK)}");
        }),
        "rewarded views, one account" => new([], async service =>
        {
            var id = await AdvertOf(service, "rewarded-test");
            var player = await service.SignUp();
            return _ => Bearer(Json(HttpMethod.Post, "/ads/views", $"{{\"creative\":\"{id}\"}}"), player.token);
        }, (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            Assert.InRange(outcome.Of(HttpStatusCode.OK), 10, 60);
            Assert.Contains("\"ticket\":", outcome.FirstBodies[200]);
            // However many it was allowed to start, the player keeps only its newest few unfinished views.
            Assert.Equal(AdStore.MaxOpenViews, Scalar(service, "SELECT COUNT(*) FROM ad_views"));
            return Task.CompletedTask;
        }),
        "rewarded view ends, made-up tickets" => new([], async service =>
        {
            var player = await service.SignUp();
            return n => Bearer(Json(HttpMethod.Post, "/ads/views/end", $"{{\"ticket\":\"made-up-{n}\"}}"), player.token);
        }, (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests);
            Assert.Equal("no such view", ServiceApp.Error(outcome.FirstBodies[404]));
            Assert.InRange(outcome.Of(HttpStatusCode.NotFound), 10, 60);
            return Task.CompletedTask;
        }),
        "operator-key guesses in the header" => new([], _ => Task.FromResult<Func<int, HttpRequestMessage>>(n =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
            request.Headers.Add("X-Admin-Key", "guess-" + n);
            return request;
        }), async (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests);
            // Three free failures, then one guess judged per delay of 1, 2, 4... seconds: a run of tens of seconds
            // judges a handful; every other guess is refused unjudged.
            Assert.InRange(outcome.Of(HttpStatusCode.Unauthorized), 3, 10);
            Assert.Equal("wrong administrator key", ServiceApp.Error(outcome.FirstBodies[401]));
            // The operator on another network is not held up by the guesser.
            using var operatorElsewhere = OtherCaller.Client(service, "127.0.1.1");
            using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/ads");
            request.Headers.Add("X-Admin-Key", ServiceKit.OperatorKey);
            using var reply = await operatorElsewhere.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }),
        "reset mails, made-up addresses" => new([], _ => Task.FromResult<Func<int, HttpRequestMessage>>(n =>
            Json(HttpMethod.Post, "/accounts/reset-mail", $"{{\"email\":\"nobody{n}@example.com\"}}")), (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            // Counted as if each had an account: the caller's 30 mails an hour, then refusals.
            Assert.Equal(30, outcome.Of(HttpStatusCode.OK));
            Assert.Equal("{\"sent\":true}", outcome.FirstBodies[200]);
            Assert.Empty(service.Mails());
            return Task.CompletedTask;
        }),
        "reset mails, one known address" => new([], async service =>
        {
            var player = await service.SignUp();
            return _ => Json(HttpMethod.Post, "/accounts/reset-mail", $"{{\"email\":\"{player.email}\"}}");
        }, (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            Assert.Equal(5, outcome.Of(HttpStatusCode.OK));
            Assert.Equal("{\"sent\":true}", outcome.FirstBodies[200]);
            Assert.Equal(5, service.Mails().Count);
            return Task.CompletedTask;
        }),
        "verification mails" => new([], async service =>
        {
            var player = await service.SignUp();
            return _ => Bearer(Json(HttpMethod.Post, "/accounts/verification", "{}"), player.token);
        }, (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK, HttpStatusCode.TooManyRequests);
            Assert.Equal(5, outcome.Of(HttpStatusCode.OK));
            Assert.Equal(5, service.Mails().Count);
            return Task.CompletedTask;
        }),
        "console sign-in page with control characters in back=" => new([], _ => Task.FromResult<Func<int, HttpRequestMessage>>(n =>
            new HttpRequestMessage(HttpMethod.Get, "/operator/signin?back=" + Uri.EscapeDataString($"/operator/players{"\r\n\t\u0000\u007f"[n % 5]}x"))),
            async (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK);
            // The page leads back to the console's first page, and so does signing in there.
            Assert.Contains("name=\"back\" value=\"/operator\"", outcome.FirstBodies[200]);
            foreach (var back in new[] { "/operator/players\r\nSet-Cookie: x=1", "/operator\t", "/operator/players\u00e9" })
            {
                var (status, location) = await SignInThroughTheForm(service.http, back);
                Assert.Equal(HttpStatusCode.Redirect, status);
                Assert.Equal("/operator", location);
            }
        }),
        "forged proxy headers" => new(["--Proxies:KnownProxies:0=127.0.0.5"], _ => Task.FromResult<Func<int, HttpRequestMessage>>(n =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/operator/signin");
            request.Headers.Add("X-Forwarded-Proto", "https");
            request.Headers.Add("X-Forwarded-For", $"10.0.{n / 250 % 250}.{n % 250}");
            return request;
        }), async (service, outcome) =>
        {
            OnlyStatuses(outcome, HttpStatusCode.OK);
            // From a caller that is not the trusted proxy, the headers change nothing: no Secure flag.
            Assert.DoesNotContain("secure", outcome.FirstCookies[200], StringComparison.OrdinalIgnoreCase);
            // Through the proxy the service trusts, a request that came over TLS gets Secure cookies.
            using var proxy = OtherCaller.Client(service, "127.0.0.5");
            using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/signin");
            request.Headers.Add("X-Forwarded-Proto", "https");
            request.Headers.Add("X-Forwarded-For", "203.0.113.7");
            using var reply = await proxy.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Contains("secure", string.Join(";", reply.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_hostile_callers_requests_are_answered_and_leave_the_database_its_log_and_the_service_log_bounded(string name)
    {
        var row = Of(name);
        await using var service = await ServiceApp.Start(["--Data:WalTruncateSeconds=1", .. row.Settings]);
        var make = await row.Prepare(service);
        // Measured from a quiet start: what setting up wrote has gone from the log into the database file.
        await Until(() => Sizes(service).wal == 0, () => $"the write-ahead log still holds {Sizes(service).wal} B");
        var (database, wal, log) = Sizes(service);

        var outcome = await Hostile(service, make);

        var (databaseAfter, walAfter, logAfter) = Sizes(service);
        await row.Check(service, outcome);
        Assert.True(databaseAfter - database <= DatabaseBound, $"database grew {databaseAfter - database} B");
        Assert.True(walAfter - wal <= WalBound, $"write-ahead log grew {walAfter - wal} B");
        Assert.True(logAfter - log <= LogBound, $"log grew {logAfter - log} B: " + string.Join(" | ", service.logs.Lines.TakeLast(5)));
    }

    /// <summary>Sends requests over <see cref="Connections"/> keep-alive connections until <see cref="Requests"/> are answered.</summary>
    static async Task<Outcome> Hostile(ServiceApp service, Func<int, HttpRequestMessage> make)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseCookies = false, AllowAutoRedirect = false })
        {
            BaseAddress = service.url,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var statuses = new ConcurrentDictionary<int, int>();
        var bodies = new ConcurrentDictionary<int, string>();
        var cookies = new ConcurrentDictionary<int, string>();
        var next = -1;
        var answered = 0;
        // Once enough answers came no request is sent any more. Those still under way keep a while to be answered
        // (one the service accepted is then counted, as the service counted it); guesses waiting their turn, which
        // are not answered within the run, are dropped after that.
        using var enough = new CancellationTokenSource();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        using var stop = enough.Token.Register(() => bound.CancelAfter(TimeSpan.FromSeconds(10)));
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => Task.Run(async () =>
        {
            while (!enough.IsCancellationRequested && !bound.IsCancellationRequested)
            {
                using var request = make(Interlocked.Increment(ref next));
                try
                {
                    using var reply = await http.SendAsync(request, bound.Token);
                    var status = (int)reply.StatusCode;
                    var body = await reply.Content.ReadAsStringAsync(bound.Token);
                    statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                    bodies.TryAdd(status, body);
                    cookies.TryAdd(status, reply.Headers.TryGetValues("Set-Cookie", out var set) ? string.Join(";", set) : "");
                    if (Interlocked.Increment(ref answered) >= Requests) enough.Cancel();
                }
                catch (OperationCanceledException) when (bound.IsCancellationRequested)
                {
                }
            }
        })));
        Assert.True(answered >= Requests, $"only {answered} of {Requests} requests were answered in time");
        return new Outcome(statuses, bodies, cookies);
    }

    static (long database, long wal, long log) Sizes(ServiceApp service)
    {
        static long Size(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
        var db = Path.Combine(service.dataDir, "threemill.db");
        return (Size(db), Size(db + "-wal"), service.logs.Lines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1));
    }

    static void OnlyStatuses(Outcome outcome, params HttpStatusCode[] allowed) =>
        Assert.True(outcome.Statuses.Keys.All(s => allowed.Contains((HttpStatusCode)s)),
            "answers: " + string.Join(", ", outcome.Statuses.Select(s => $"{s.Key} x{s.Value}")));

    static HttpRequestMessage Json(HttpMethod method, string path, string body) =>
        new(method, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    static HttpRequestMessage Bearer(HttpRequestMessage request, string token)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    static async Task<string> AdvertOf(ServiceApp service, string unit)
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/ads/units/" + unit, null);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("id").GetString()!;
    }

    static long Scalar(ServiceApp service, string sql)
    {
        using var connection = service.services.GetRequiredService<Database>().OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for a condition the service brings about on its own (a flush), with a generous bound.</summary>
    static async Task Until(Func<bool> condition, Func<string> state)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the service did not get there in 30 s: " + state());
            await Task.Delay(50);
        }
    }

    /// <summary>Signs in with the operator key through the console's form, as a browser would; the answer and where it leads.</summary>
    internal static async Task<(HttpStatusCode status, string? location)> SignInThroughTheForm(HttpClient http, string back)
    {
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        using var direct = new HttpClient(handler) { BaseAddress = http.BaseAddress };
        using var page = await direct.GetAsync("/operator/signin");
        var html = await page.Content.ReadAsStringAsync();
        var token = WebUtility.HtmlDecode(FormToken().Match(html).Groups[1].Value);
        var cookie = string.Join("; ", page.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));
        using var post = new HttpRequestMessage(HttpMethod.Post, "/operator/signin")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = ServiceKit.OperatorKey, ["back"] = back, ["__RequestVerificationToken"] = token,
            }),
        };
        post.Headers.Add("Cookie", cookie);
        using var reply = await direct.SendAsync(post);
        return (reply.StatusCode, reply.Headers.Location?.OriginalString);
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}

/// <summary>
/// Tests that load the machine on purpose (tens of thousands of requests, megabytes of writes) run on their own,
/// after the others, so their load never stretches another test's waits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeavyLoad
{
    public const string Name = "heavy load";
}
