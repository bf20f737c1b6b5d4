using System.Diagnostics;
using System.Numerics;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Bench;

/// <summary>
/// Paid matches for the database load's coin mix: pairs of players play short matches over the room endpoint to
/// the referee's result, so the match's fees, its settlement and the rating written with it run among the other
/// coin operations. The room's creator opens with three moves between them (a forfeit before that is not rated),
/// then the other resigns; the match counts as done once both have heard the referee end it.
/// </summary>
internal sealed class LoadMatches : IAsyncDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    // Side 2 (the room's creator) opens; then side 1, then side 2 again.
    static readonly (bool master, int piece, int place)[] Moves = [(true, 4, 3), (false, 1, 1), (true, 5, 4)];

    readonly Dictionary<string, Seat> seats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> partner = new(StringComparer.Ordinal);
    readonly string run = Guid.NewGuid().ToString("N")[..6];
    readonly List<double> times = [];
    long tried, failed;

    /// <summary>Matches refused or timed out on the way.</summary>
    public long Failed => Interlocked.Read(ref failed);

    /// <summary>Why the first match that failed did, if one did.</summary>
    public string? FirstFailure { get; private set; }

    /// <summary>
    /// Every pair plays one match after another until <paramref name="stop"/>: <paramref name="rate"/> matches a second
    /// for all pairs together, each pair on its own schedule (0: each next match as soon as the last has ended).
    /// </summary>
    public Task Run(double rate, CancellationToken stop) => Task.WhenAll(partner.Keys.Select((uid, i) => Task.Run(async () =>
    {
        var interval = rate <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(partner.Count / rate);
        var clock = Stopwatch.StartNew();
        var due = interval * i / Math.Max(1, partner.Count);
        while (!stop.IsCancellationRequested)
        {
            if (due > clock.Elapsed)
            {
                try
                {
                    await Task.Delay(due - clock.Elapsed, stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            due += interval;
            if (!await Play(uid)) Interlocked.Increment(ref failed);
        }
    })));

    /// <summary>How long each match played to its end took, in milliseconds.</summary>
    public double[] Times()
    {
        lock (times) return [.. times];
    }

    /// <summary>Room connections for every player; player 2k plays its matches with player 2k + 1, and creates the rooms.</summary>
    public static async Task<LoadMatches> Connect(IReadOnlyList<(string uid, string token, Uri service)> clients)
    {
        var matches = new LoadMatches();
        try
        {
            var seats = await Task.WhenAll(clients.Select(c => Seat.Open(c.uid, c.token, c.service)));
            foreach (var s in seats) matches.seats[s.uid] = s;
            for (var i = 0; i + 1 < clients.Count; i += 2) matches.partner[clients[i].uid] = clients[i + 1].uid;
        }
        catch
        {
            await matches.DisposeAsync();
            throw;
        }
        return matches;
    }

    /// <summary>One match of <paramref name="uid"/>'s pair, start to end; false when any step was refused or timed out.</summary>
    public async Task<bool> Play(string uid)
    {
        var (a, b) = (seats[uid], seats[partner[uid]]);
        var room = $"bench-{run}-{uid[..6]}-{Interlocked.Increment(ref tried)}";
        var began = Stopwatch.GetTimestamp();
        using var timeout = new CancellationTokenSource(Patience);
        var token = timeout.Token;
        try
        {
            a.Clear();
            b.Clear();
            await a.hub.SendAsync("CreateRoom", room, (byte)2, true, true, token);
            await a.Next(ToClient.Joined, token);
            await b.hub.SendAsync("JoinRoom", room, token);
            await b.Next(ToClient.Joined, token);
            await a.Next(ToClient.PlayerEntered, token);
            // The master's load takes both fees and is sent back to it alone; its second load reaches the other.
            await a.hub.SendAsync("LoadLevel", room, 3, token);
            await a.Next(ToClient.Load, token);
            await a.hub.SendAsync("LoadLevel", room, 3, token);
            await b.Next(ToClient.Load, token);
            foreach (var (master, piece, place) in Moves)
            {
                var (mover, other) = master ? (a, b) : (b, a);
                await mover.Call(room, MatchWire.OnlineView, MatchWire.N, token, new Vector2(1, 1), piece, "");
                await mover.Call(room, MatchWire.OnlineView, MatchWire.N, token, new Vector2(1, 1), 0, "");
                await mover.Call(room, MatchWire.OnlineView, MatchWire.Placed, token, piece, place);
                await other.Next(MatchWire.Placed, token);
            }
            await b.Call(room, MatchWire.OffersView, MatchWire.Resign, token, 1);
            await a.Next(MatchWire.Ended, token);
            await b.Next(MatchWire.Ended, token);
            await a.hub.SendAsync("LeaveRoom", token);
            await b.hub.SendAsync("LeaveRoom", token);
            lock (times) times.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or RefusedException or HubException)
        {
            FirstFailure ??= e is OperationCanceledException ? "no answer within " + Patience.TotalSeconds + " s" : e.Message;
            await a.hub.SendAsync("LeaveRoom", CancellationToken.None);
            await b.hub.SendAsync("LeaveRoom", CancellationToken.None);
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in seats.Values) await s.hub.DisposeAsync();
    }

    sealed class RefusedException(string why) : Exception(why);

    /// <summary>One client's room connection and what it heard, by kind (a remote call by its method).</summary>
    sealed class Seat
    {
        public readonly string uid;
        public readonly HubConnection hub;
        readonly Channel<(string kind, string detail)> heard = Channel.CreateBounded<(string, string)>(
            new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });

        Seat(string uid, HubConnection hub)
        {
            this.uid = uid;
            this.hub = hub;
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, _, _, _, _, _, _, _) => Put(ToClient.Joined, n));
            hub.On<string, string>(ToClient.PlayerEntered, (x, _) => Put(ToClient.PlayerEntered, x));
            hub.On<string, int>(ToClient.Load, (s, _) => Put(ToClient.Load, s));
            hub.On<short, string>(ToClient.Refused, (_, m) => Put(ToClient.Refused, m));
            hub.On<string, int, string, byte[]>(ToClient.Call, (_, _, method, _) => Put(method, ""));
        }

        void Put(string kind, string detail) => heard.Writer.TryWrite((kind, detail));

        public static async Task<Seat> Open(string uid, string token, Uri service)
        {
            var hub = new HubConnectionBuilder()
                .WithUrl(new Uri(service, ServicePaths.Rooms), o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                })
                .Build();
            var seat = new Seat(uid, hub);
            var welcome = new TaskCompletionSource();
            hub.On<string>(ToClient.Welcome, _ => welcome.TrySetResult());
            await hub.StartAsync();
            await hub.SendAsync("Hello", "1");
            await welcome.Task.WaitAsync(Patience);
            return seat;
        }

        /// <summary>Forgets what was heard before a match, so one match's late calls cannot answer the next one's waits.</summary>
        public void Clear()
        {
            while (heard.Reader.TryRead(out _))
            {
            }
        }

        /// <summary>Waits for the next <paramref name="kind"/>; a refusal on the way ends the match.</summary>
        public async Task Next(string kind, CancellationToken cancel)
        {
            while (true)
            {
                var (k, detail) = await heard.Reader.ReadAsync(cancel);
                if (k == kind) return;
                if (k == ToClient.Refused) throw new RefusedException(detail);
            }
        }

        public Task Call(string room, int view, string method, CancellationToken cancel, params object[] args)
        {
            if (!RemoteArgs.TryEncode(args, out var block, out var why)) throw new InvalidOperationException(why);
            return hub.SendAsync("Call", room, view, method, block, cancel);
        }
    }
}

/// <summary>The game service as another build's process, on SQLite, for figures before and after from the same tool.</summary>
internal sealed class OtherBuild : RoomsLoad.IService
{
    readonly Process process;
    readonly string dir;
    public Uri url { get; }

    OtherBuild(Process process, string dir, Uri url)
    {
        this.process = process;
        this.dir = dir;
        this.url = url;
    }

    /// <summary>The CPU time the service's process has used so far.</summary>
    public TimeSpan cpu
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Runs the Threemill.Server.dll in <paramref name="server"/> with the settings given.</summary>
    public static async Task<RoomsLoad.IService> Start(string server, IEnumerable<string> settings)
    {
        var url = ServiceLaunch.FreeLoopbackUrl();
        var dir = ServiceLaunch.NewDataDir("threemill-other-");
        var start = ServiceLaunch.StartInfo("dotnet", [], url, dir, settings);
        var own = Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll");
        start.ArgumentList[start.ArgumentList.IndexOf(own)] = Path.Combine(Path.GetFullPath(server), "Threemill.Server.dll");
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        var process = ServiceLaunch.Start(start, line => { if (line is not null && line.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine("service: " + line); });
        await ServiceLaunch.Answering(url, "/", process);
        return new OtherBuild(process, dir, url);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
