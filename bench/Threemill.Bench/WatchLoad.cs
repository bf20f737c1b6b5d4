using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Threemill.Bench;

/// <summary>
/// What spectators cost the players: <c>rooms --spectators N [--watched P]</c> plays R paid matches that the service
/// referees (each move a pick-up, a release and a set-down, in turn, on a cycle that never makes a line), and
/// measures the players' relay in windows without and with N spectators in P % of the rooms (10 %
/// unless told), alternated twice in one run: delivered calls a second, spectator deliveries a second, the relay's
/// p50/p99 (pick-ups and releases, sender to the other player), and with --one-core or --separate the service's CPU
/// per 1,000 delivered calls, spectator deliveries counted in and left out.
/// </summary>
internal static partial class RoomsLoad
{
    const string BenchOperatorKey = "bench-operator-key";

    /// <summary>Side 2 opens; after the six placements (no line) pieces 4 and 2 step out and back for ever, never making one.</summary>
    static readonly (int piece, int place)[] Opening = [(4, 1), (1, 3), (5, 6), (2, 4), (6, 8), (3, 9)];
    static readonly (int piece, int place)[] Cycle = [(4, 5), (2, 7), (4, 1), (2, 4)];

    /// <summary>The settings a watched run adds: an operator key to fund the players, no move limit, room for the spectators.</summary>
    static string[] WatchSettings(string[] args, int rooms)
    {
        var spectators = Int(args, "--spectators", 10) * Math.Max(1, rooms * Int(args, "--watched", 10) / 100);
        var connections = (rooms + spectators + 64).ToString(CultureInfo.InvariantCulture);
        return ["--AdminKey", BenchOperatorKey, "--Rooms:MoveLimit", "0", "--Rooms:MaxWatchesPerAccount", connections, "--Rooms:MaxSpectatorsPerRoom", "1000",
            "--Rooms:MaxConnectionsPerAccount", connections, "--Rooms:MaxConnectionsPerAddress", (rooms * 2 + spectators + 64).ToString(CultureInfo.InvariantCulture),
            "--Rooms:MaxUpgradesPerAddress", (rooms * 2 + spectators + 64).ToString(CultureInfo.InvariantCulture)];
    }

    static async Task<int> RunWatched(string[] args, Uri target, ServiceProcess? service, int rooms, int rate, int seconds, int warmup)
    {
        var perRoom = Int(args, "--spectators", 10);
        var watchedRooms = Math.Max(1, rooms * Int(args, "--watched", 10) / 100);
        Console.WriteLine($"watched matches: {rooms} paid matches refereed by the service, {rate} calls/s per player; " +
            $"{perRoom} spectators in each of {watchedRooms} rooms ({perRoom * watchedRooms} spectators) in the windows with spectators");
        var (uid1, token1) = await Player(target, "watch-load-1@example.com", rooms);
        var (uid2, token2) = await Player(target, "watch-load-2@example.com", rooms);
        var (_, watcherToken) = await Player(target, "watch-load-watcher@example.com", 0);
        Console.WriteLine($"players {uid1} and {uid2} funded for {rooms} matches");

        var duels = new Duel[rooms];
        for (var at = 0; at < rooms; at += 50)
        {
            var batch = Enumerable.Range(at, Math.Min(50, rooms - at)).Select(i => Duel.Start(target, token1, token2, $"watched-{i}-{Guid.NewGuid():N}"[..24])).ToArray();
            foreach (var (d, i) in (await Task.WhenAll(batch)).Select((d, i) => (d, i))) duels[at + i] = d;
        }
        Console.WriteLine($"{rooms} matches started");

        var pacer = new CancellationTokenSource();
        var moves = Task.Run(() => Pace(duels, rate, pacer.Token));
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        var windows = new List<(bool watched, WatchWindow w)>();
        var watchers = new List<HubConnection>();
        try
        {
            for (var round = 0; round < 2; round++)
            {
                windows.Add((false, await Window(duels, seconds, service, null)));
                if (watchers.Count == 0)
                {
                    for (var i = 0; i < watchedRooms; i++)
                        for (var k = 0; k < perRoom; k++)
                            watchers.Add(await Watcher(target, watcherToken, duels[i * rooms / watchedRooms].room));
                }
                else
                {
                    for (var i = 0; i < watchers.Count; i++) await watchers[i].SendAsync("Watch", duels[i / perRoom * rooms / watchedRooms].room);
                }
                await Task.Delay(TimeSpan.FromSeconds(1));
                windows.Add((true, await Window(duels, seconds, service, watchers.Count)));
                foreach (var w in watchers) await w.SendAsync("StopWatching");
                await Task.Delay(TimeSpan.FromSeconds(1));
            }
        }
        finally
        {
            pacer.Cancel();
            await moves;
            foreach (var w in watchers) await w.DisposeAsync();
            foreach (var d in duels) await d.DisposeAsync();
        }
        foreach (var (watched, w) in windows) w.Print(watched ? $"with {perRoom * watchedRooms} spectators" : "without spectators", seconds);
        var without = windows.Where(x => !x.watched && x.w.cpuSeconds > 0).Select(x => x.w.PerThousand(false)).ToArray();
        var with = windows.Where(x => x.watched && x.w.cpuSeconds > 0).Select(x => x.w.PerThousand(true)).ToArray();
        if (without.Length > 0 && with.Length > 0)
            Console.WriteLine(FormattableString.Invariant(
                $"service CPU-s per 1,000 delivered (spectator deliveries included): without {without.Average():F4}, with {with.Average():F4}: {(with.Average() / without.Average() - 1) * 100:+0.0;-0.0} %"));
        return windows.All(x => x.w.clean) ? 0 : 1;
    }

    // Every room's next move when its time has come and the one before it has been heard.
    static void Pace(Duel[] duels, int rate, CancellationToken stop)
    {
        // A move is three calls, and each player makes every other move: a player sends `rate` calls a second.
        var spacing = Stopwatch.Frequency * 3 / (2.0 * rate);
        var start = Stopwatch.GetTimestamp();
        var random = new Random(3);
        var due = duels.Select(_ => start + (long)(random.NextDouble() * spacing)).ToArray();
        while (!stop.IsCancellationRequested)
        {
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < duels.Length; i++)
            {
                if (now < due[i] || !duels[i].Ready) continue;
                duels[i].MoveNext();
                due[i] = Math.Max(due[i] + (long)spacing, now - (long)spacing);
            }
            Thread.Sleep(1);
        }
    }

    static async Task<WatchWindow> Window(Duel[] duels, int seconds, ServiceProcess? service, int? watchers)
    {
        Latency.Reset();
        foreach (var d in duels) d.Reset();
        Interlocked.Exchange(ref spectatorDeliveries, 0);
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";
        var cpu = service?.cpu ?? TimeSpan.Zero;
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var used = service is null ? 0 : (service.cpu - cpu).TotalSeconds;
        return new WatchWindow(duels.Sum(d => d.delivered), Interlocked.Read(ref spectatorDeliveries), Latency.Percentile(0.5), Latency.Percentile(0.99),
            Latency.maxMs, duels.Sum(d => d.refused), duels.Count(d => d.down), used, load, watchers ?? 0);
    }

    sealed record WatchWindow(long delivered, long spectatorDelivered, double p50, double p99, double max, long refused, int down, double cpuSeconds, string load, int watchers)
    {
        public bool clean => refused == 0 && down == 0;

        public double PerThousand(bool withSpectators) => cpuSeconds * 1000 / Math.Max(1, delivered + (withSpectators ? spectatorDelivered : 0));

        public void Print(string what, int seconds)
        {
            Console.WriteLine();
            Console.WriteLine($"{what}, {seconds} s; load average {load}");
            Console.WriteLine($"  delivered   {delivered / (double)seconds:N0} player calls/s; {spectatorDelivered / (double)seconds:N0} spectator deliveries/s");
            Console.WriteLine(FormattableString.Invariant($"  relay       p50 {p50:F2} ms  p99 {p99:F2} ms  max {max:F2} ms   (player -> service -> other player)"));
            Console.WriteLine($"  errors      refused moves {refused}  connections dropped {down}");
            if (cpuSeconds > 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"  service     {PerThousand(true):F4} CPU-s per 1,000 delivered, spectator deliveries included ({PerThousand(false):F4} per 1,000 player calls); {cpuSeconds / seconds:F2} cores busy"));
        }
    }

    static long spectatorDeliveries;

    static async Task<HubConnection> Watcher(Uri target, string token, string room)
    {
        var hub = Connection(target, token);
        var welcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var watching = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<string>(ToClient.Welcome, _ => welcome.TrySetResult());
        hub.On(SpectatorWire.Watched, [typeof(string), typeof(string[]), typeof(string), typeof(int), typeof(int), typeof(int), typeof(int), typeof(int[]),
            typeof(int), typeof(int), typeof(string), typeof(int)], _ =>
        {
            Interlocked.Increment(ref spectatorDeliveries);
            watching.TrySetResult();
            return Task.CompletedTask;
        });
        hub.On<short, string>(SpectatorWire.WatchRefused, (_, message) => watching.TrySetException(new InvalidOperationException("watch refused: " + message)));
        hub.On<string>(SpectatorWire.WatchEnded, _ => { });
        await hub.StartAsync();
        await hub.SendAsync("Hello", "load");
        await welcome.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await hub.SendAsync("Watch", room);
        await watching.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return hub;
    }

    static HubConnection Connection(Uri target, string token) =>
        new HubConnectionBuilder()
            .WithUrl(new Uri(target, ServicePaths.Rooms), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol()
            .Build();

    // A signed-up account with a player record and, from the operator, the coins for that many matches.
    static async Task<(string uid, string token)> Player(Uri target, string email, int matches)
    {
        using var http = new HttpClient { BaseAddress = target };
        var reply = await http.PostAsJsonAsync("/" + ServicePaths.SignUp, new { email, password = "load-test-password" });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var (uid, token) = (json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
        using var record = new HttpRequestMessage(HttpMethod.Put, $"/db/users/{uid}.json?ifAbsent=true")
        {
            Content = JsonContent.Create(new { name1 = email[..email.IndexOf('@')], coin = 0, email, coinvalue = 0, paytmid = 0 }),
        };
        record.Headers.Authorization = new("Bearer", token);
        (await http.SendAsync(record)).EnsureSuccessStatusCode();
        if (matches > 0)
        {
            using var adjust = new HttpRequestMessage(HttpMethod.Post, "/admin/coins/adjust")
            {
                Content = JsonContent.Create(new { user = uid, amount = matches * 20 + 100, reason = "watch load", key = Guid.NewGuid().ToString("N") }),
            };
            adjust.Headers.Add("X-Admin-Key", BenchOperatorKey);
            var adjusted = await http.SendAsync(adjust);
            if (!adjusted.IsSuccessStatusCode) throw new InvalidOperationException("funding the load's players failed: " + await adjusted.Content.ReadAsStringAsync());
        }
        return (uid, token);
    }

    /// <summary>One paid match between two scripted players, who move in turn on the cycle above.</summary>
    sealed class Duel : IAsyncDisposable
    {
        public string room = "";
        readonly HubConnection[] players = new HubConnection[2];
        int move;
        // The move before this one has been heard by the player who makes this one.
        volatile bool ready;
        public long delivered, refused;
        public volatile bool down;

        public bool Ready => ready && !down;

        public void Reset()
        {
            Interlocked.Exchange(ref delivered, 0);
            Interlocked.Exchange(ref refused, 0);
        }

        public static async Task<Duel> Start(Uri target, string token1, string token2, string room)
        {
            var d = new Duel { room = room };
            var heard = new[] { new BlockingCollection<(string, object?[])>(), new BlockingCollection<(string, object?[])>() };
            for (var i = 0; i < 2; i++)
            {
                var me = i;
                var hub = d.players[i] = Connection(target, i == 0 ? token1 : token2);
                hub.On<string>(ToClient.Welcome, x => heard[me].Add((ToClient.Welcome, [x])));
                hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => heard[me].Add((ToClient.Joined, [n])));
                hub.On<string, string>(ToClient.PlayerEntered, (x, name) => heard[me].Add((ToClient.PlayerEntered, [x])));
                hub.On<string>(ToClient.Match, x => heard[me].Add((ToClient.Match, [x])));
                hub.On<string, int>(ToClient.Load, (s, n) => heard[me].Add((ToClient.Load, [s, n])));
                hub.On<short, string>(ToClient.Refused, (c, m) =>
                {
                    Interlocked.Increment(ref d.refused);
                    heard[me].Add((ToClient.Refused, [c, m]));
                });
                hub.On<int>(SpectatorWire.Watchers, _ => { });
                hub.On<string, int, string, byte[]>(ToClient.Call, (sender, view, method, block) => d.Heard(me, method, block));
                hub.Closed += _ =>
                {
                    d.down = true;
                    return Task.CompletedTask;
                };
                await hub.StartAsync();
                await hub.SendAsync("Hello", "load");
                Next(heard[me], ToClient.Welcome);
            }
            await d.players[0].SendAsync("CreateRoom", room, (byte)2, false, true);
            Next(heard[0], ToClient.Joined);
            await d.players[1].SendAsync("JoinRoom", room);
            Next(heard[1], ToClient.Joined);
            Next(heard[0], ToClient.PlayerEntered);
            // The master's load takes both fees; its go-ahead comes back, and its second load brings the other along.
            await d.players[0].SendAsync("LoadLevel", room, MatchWire.MatchScreen);
            Next(heard[0], ToClient.Match);
            Next(heard[0], ToClient.Load);
            await d.players[0].SendAsync("LoadLevel", room, MatchWire.MatchScreen);
            Next(heard[1], ToClient.Load);
            d.ready = true;
            return d;
        }

        static object?[] Next(BlockingCollection<(string, object?[])> heard, string method)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var (m, args) = heard.Take(timeout.Token);
                if (m == method) return args;
                if (m == ToClient.Refused) throw new InvalidOperationException($"refused while waiting for {method}: {args[1]}");
            }
        }

        (int piece, int place) Step(int n) => n < Opening.Length ? Opening[n] : Cycle[(n - Opening.Length) % Cycle.Length];

        /// <summary>The side to move picks its piece up, lets go, and reports where it came to rest.</summary>
        public void MoveNext()
        {
            ready = false;
            var (piece, place) = Step(move);
            var mover = players[piece <= 3 ? 1 : 0];
            var stamp = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
            RemoteArgs.TryEncode([new Vector2(1, 1), piece, stamp], out var up, out _);
            RemoteArgs.TryEncode([new Vector2(1, 1), 0, stamp], out var down, out _);
            RemoteArgs.TryEncode([piece, place], out var placed, out _);
            _ = mover.SendAsync("Call", room, MatchWire.OnlineView, MatchWire.N, up);
            _ = mover.SendAsync("Call", room, MatchWire.OnlineView, MatchWire.N, down);
            _ = mover.SendAsync("Call", room, MatchWire.OnlineView, MatchWire.Placed, placed);
            move++;
        }

        // On the receiving player's connection.
        void Heard(int me, string method, byte[] block)
        {
            switch (method)
            {
                case MatchWire.N:
                    Interlocked.Increment(ref delivered);
                    if (RemoteArgs.TryDecode(block, out var args) && args is [_, _, string stamp] && long.TryParse(stamp, CultureInfo.InvariantCulture, out var at))
                        Latency.Record(Stopwatch.GetTimestamp() - at);
                    break;
                case MatchWire.Placed:
                    Interlocked.Increment(ref delivered);
                    ready = true;
                    break;
                case MatchWire.Board or MatchWire.Ended:
                    // The referee refused a move, or ended the match: the script and the match no longer agree.
                    Interlocked.Increment(ref refused);
                    break;
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var p in players) if (p is not null) await p.DisposeAsync();
        }
    }
}
