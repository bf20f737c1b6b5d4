using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Threemill.Bench;

/// <summary>
/// The fuzz run's requests that cost the service storage or log if nothing limits them: advert impressions and
/// clicks (anonymous and signed in), rewarded views begun and ended, reset mails for known and made-up addresses,
/// verification mails, operator-key guesses in the header, and the console's sign-in page with control characters
/// in back=. A share of the fuzz callers' requests (<c>--storage</c> percent, default 40) are of these kinds (all,
/// or those <c>--kinds</c> names, e.g. "impression,view"). The
/// summary gives the service log's and the write-ahead log's size before and after, and, once the run is over, how
/// bursts of parallel operator-key guesses from one address and from many addresses of a few networks fare.
/// </summary>
internal sealed class StorageFuzz
{
    static readonly string[] Kinds =
    [
        "impression", "click", "click signed in", "view", "view end", "reset mail known", "reset mail made up",
        "verification", "key guess", "sign-in back",
    ];

    readonly int share;
    readonly string[] kinds;
    readonly IReadOnlyList<(string uid, string token)> players;
    readonly string[] adverts;
    readonly string rewarded;
    readonly ConcurrentDictionary<string, long> sent = new();

    StorageFuzz(int share, string[] kinds, IReadOnlyList<(string uid, string token)> players, string[] adverts, string rewarded)
    {
        this.share = share;
        this.kinds = kinds;
        this.players = players;
        this.adverts = adverts;
        this.rewarded = rewarded;
    }

    /// <summary>Reads the adverts the run will count against; players' addresses are "fuzz{i}@example.com".</summary>
    public static async Task<StorageFuzz> Prepare(string[] args, HttpClient http, IReadOnlyList<(string uid, string token)> players)
    {
        async Task<string> Advert(string unit)
        {
            using var reply = await http.GetAsync("ads/units/" + unit);
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return json.RootElement.GetProperty("id").GetString()!;
        }
        var adverts = new[] { await Advert("banner-test"), await Advert("interstitial-test") };
        var kinds = Options.Text(args, "--kinds") is { Length: > 0 } list ? list.Split(',', StringSplitOptions.TrimEntries) : Kinds;
        if (kinds.FirstOrDefault(k => !Kinds.Contains(k)) is { } unknown)
            throw new ArgumentException($"--kinds: no kind \"{unknown}\"; the kinds are {string.Join(", ", Kinds)}");
        return new StorageFuzz(Math.Clamp(Options.Int(args, "--storage", 40), 0, 100), kinds, players, adverts, await Advert("rewarded-test"));
    }

    /// <summary>One request of these kinds, or null when this turn is the general fuzz's.</summary>
    public HttpRequestMessage? Next(Random random, out string description)
    {
        description = "";
        if (random.Next(100) >= share) return null;
        var kind = kinds[random.Next(kinds.Length)];
        sent.AddOrUpdate(kind, 1, (_, n) => n + 1);
        var player = players[random.Next(players.Count)];
        var n = random.Next();
        HttpRequestMessage request = kind switch
        {
            "impression" => new(HttpMethod.Post, $"ads/creatives/{adverts[random.Next(adverts.Length)]}/impression"),
            "click" => new(HttpMethod.Post, $"ads/creatives/{adverts[random.Next(adverts.Length)]}/click"),
            "click signed in" => Bearer(new(HttpMethod.Post, $"ads/creatives/{adverts[random.Next(adverts.Length)]}/click"), player.token),
            "view" => Bearer(Json("ads/views", $"{{\"creative\":\"{rewarded}\"}}"), player.token),
            "view end" => Bearer(Json("ads/views/end", $"{{\"ticket\":\"made-up-{n}\"}}"), player.token),
            "reset mail known" => Json("accounts/reset-mail", $"{{\"email\":\"fuzz{random.Next(players.Count)}@example.com\"}}"),
            "reset mail made up" => Json("accounts/reset-mail", $"{{\"email\":\"nobody{n}@example.com\"}}"),
            "verification" => Bearer(Json("accounts/verification", "{}"), player.token),
            "key guess" => Guess(n),
            _ => new(HttpMethod.Get, "operator/signin?back=" + Uri.EscapeDataString("/operator/players" + "\r\n\t\u0000\u00e9"[n % 5] + "x")),
        };
        description = $"({kind}) {request.Method} /{request.RequestUri}";
        return request;
    }

    long givenUp;

    /// <summary>
    /// Sends a request of the run. An operator-key guess waits its turn behind the caller's earlier guesses, for as
    /// long as their delays last; one not answered within a tenth of a second is given up (null), so the run's callers, who
    /// share one address, go on sending everything else rather than all waiting in that queue.
    /// </summary>
    public async Task<HttpResponseMessage?> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        if (!request.Headers.Contains("X-Admin-Key")) return await http.SendAsync(request);
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        try
        {
            return await http.SendAsync(request, patience.Token);
        }
        catch (TaskCanceledException) when (patience.IsCancellationRequested)
        {
            Interlocked.Increment(ref givenUp);
            return null;
        }
    }

    /// <summary>What the service has written so far: its log (console output) and its write-ahead log, in bytes.</summary>
    public static (long log, long wal) Sizes(string dir, long logBytes)
    {
        var wal = Path.Combine(dir, "threemill.db-wal");
        return (logBytes, File.Exists(wal) ? new FileInfo(wal).Length : 0);
    }

    public void Summary((long log, long wal) before, (long log, long wal) after, (long log, long wal) settled)
    {
        Console.WriteLine($"key guesses given up after 0.1 s in their queue: {Interlocked.Read(ref givenUp)}");
        Console.WriteLine("storage kinds sent: " + string.Join(", ", sent.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        Console.WriteLine($"service log      before {before.log / 1024.0:F1} KB, after {after.log / 1024.0:F1} KB, 3 s later {settled.log / 1024.0:F1} KB");
        Console.WriteLine($"write-ahead log  before {before.wal / 1024.0:F1} KB, after {after.wal / 1024.0:F1} KB, 3 s later {settled.wal / 1024.0:F1} KB");
    }

    /// <summary>
    /// Parallel wrong operator keys: <paramref name="count"/> from 127.0.0.1, then as many from as many addresses of
    /// 127.0.2.0 and on (a few /24 networks); for each burst, how many were judged (401), refused unjudged (429) or
    /// left waiting past <paramref name="patience"/>, and how long the burst took.
    /// </summary>
    public static async Task GuessBursts(Uri url, int count, TimeSpan patience)
    {
        foreach (var spread in new[] { false, true })
        {
            var clients = Enumerable.Range(0, spread ? count : 1).Select(i => Client(url, spread ? $"127.0.{2 + i / 250}.{1 + i % 250}" : "127.0.0.1", patience)).ToList();
            var answers = new ConcurrentDictionary<string, int>();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                using var request = Guess(i);
                string answer;
                try
                {
                    using var reply = await clients[i % clients.Count].SendAsync(request);
                    answer = ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is TaskCanceledException or HttpRequestException)
                {
                    answer = "waiting";
                }
                answers.AddOrUpdate(answer, 1, (_, n) => n + 1);
            }));
            foreach (var c in clients) c.Dispose();
            Console.WriteLine($"key guesses      {count} in parallel from {(spread ? $"{count} addresses" : "one address")}: " +
                string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{a.Key} x{a.Value}")) + $" in {clock.Elapsed.TotalSeconds:F1} s");
        }
    }

    static HttpRequestMessage Guess(int n)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "admin/ads");
        request.Headers.TryAddWithoutValidation("X-Admin-Key", "guess-" + n);
        return request;
    }

    static HttpRequestMessage Json(string path, string body) =>
        new(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    static HttpRequestMessage Bearer(HttpRequestMessage request, string token)
    {
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    /// <summary>A client whose connections come from <paramref name="address"/> (Linux answers all of 127/8 on loopback).</summary>
    static HttpClient Client(Uri url, string address, TimeSpan patience) =>
        new(LoopbackCaller.From(address)) { BaseAddress = url, Timeout = patience };
}
