using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Rooms;
using Threemill.Server.Rooms.Sockets;
using Xunit.Abstractions;
using static Threemill.Server.Tests.RoomDoorTests;
using static Threemill.Server.Tests.RoomSocketTests;

namespace Threemill.Server.Tests;

/// <summary>Run alone: the memory each row reads is the whole process's, and one row lowers its open-files limit.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomAttackCollection
{
    public const string Name = "room endpoint attacks";
}

/// <summary>
/// The room endpoint as a hostile client meets it: one row per way of attacking it. Each row checks what the service
/// answers the attacker, that the service's memory stays bounded while it lasts, and that a two-player room beside
/// it keeps relaying without a stall.
/// </summary>
[Collection(RoomAttackCollection.Name)]
public sealed class RoomAttackTests(ITestOutputHelper output)
{
    /// <summary>Growth of the managed heap an attack may cause while it lasts.</summary>
    const long MemoryBound = 20L << 20;

    /// <summary>
    /// The room beside the attack relays within this at the 99th percentile. Measured: 1 to 15 ms, and once 59 ms
    /// over a row's 200 calls, so the bound is loose; a stall such as a frozen room or a socket thread held up is
    /// seconds long.
    /// </summary>
    static readonly TimeSpan RelayBound = TimeSpan.FromMilliseconds(250);

    public static TheoryData<string> Attacks => new()
    {
        "ping flood from a client that never reads",
        "idle connections from one address",
        "upgrades that never finish",
        "receiver that stops reading",
        "lobby member that stops reading",
        "frames that break the protocol",
        "both players of rooms dropping together",
        "open-files limit reached",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task The_service_answers_each_attack_stays_bounded_and_keeps_a_room_beside_it_relaying(string attack)
    {
        // The message rate is the default where the attack is about it, and out of the way elsewhere.
        string[] rate = attack.StartsWith("ping", StringComparison.Ordinal) ? [] : ["--Rooms:MessagesPerSecond", "100000", "--Rooms:Burst", "100000"];
        string[] share = attack.StartsWith("idle", StringComparison.Ordinal) ? ["--Rooms:MaxConnectionsPerAddress", "64"] : [];
        await using var service = await ServiceApp.Start(["--Accounts:HashIterations", "1", "--Rooms:HandshakeSeconds", "3",
            "--Rooms:SendTimeoutSeconds", "3", "--Accounts:SignUpsPerClient", "100000", "--Accounts:MailsPerClient", "100000", .. rate, .. share]);
        await using var steady = await SteadyRoom.Open(service);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var relaying = steady.Run();

        long during = 0;
        void Measure() => during = Math.Max(during, GC.GetTotalMemory(forceFullCollection: true) - before);

        switch (attack)
        {
            case "ping flood from a client that never reads": await PingFlood(service, Measure); break;
            case "idle connections from one address": await IdleConnections(service, Measure); break;
            case "upgrades that never finish": await UnfinishedUpgrades(service, Measure); break;
            case "receiver that stops reading": await StoppedReceiver(service, Measure); break;
            case "lobby member that stops reading": await StoppedLobbyMember(service, Measure); break;
            case "frames that break the protocol": await BadFrames(service, Measure); break;
            case "both players of rooms dropping together": await DroppingTogether(service, Measure); break;
            default: await OpenFilesLimit(service, Measure); break;
        }

        var latencies = await steady.Stop(relaying);
        Assert.True(latencies.Count >= 200, $"the room beside the attack relayed only {latencies.Count} calls");
        latencies.Sort();
        var p99 = latencies[(int)(latencies.Count * 0.99)];
        output.WriteLine($"{attack}: heap +{during / 1048576.0:F1} MB; room beside it: {latencies.Count} calls, p50 {latencies[latencies.Count / 2].TotalMilliseconds:F1} ms, p99 {p99.TotalMilliseconds:F1} ms, most {latencies[^1].TotalMilliseconds:F1} ms");
        Assert.True(during < MemoryBound, $"the heap grew by {during / 1048576.0:F1} MB");
        Assert.True(p99 < RelayBound, $"the room beside the attack relayed with p99 {p99.TotalMilliseconds:F0} ms");
        Assert.DoesNotContain(service.logs.Lines, l => l.Contains("did not leave cleanly") || l.Contains("handler failed"));
    }

    static RoomDoor Door(ServiceApp service) => service.services.GetRequiredService<RoomDoor>();

    static RoomRegistry Registry(ServiceApp service) => service.services.GetRequiredService<RoomRegistry>();

    static async Task<Hand> Player(ServiceApp service, int receiveBuffer = 0)
    {
        var hand = await Upgraded(service, (await service.SignUp()).token, receiveBuffer);
        await Handshake(hand);
        await hand.Write(Masked(Binary, Invocation(null, "Hello", "1")));
        await Next(hand, ToClient.Welcome);
        return hand;
    }

    static async Task<(Hand, Hand)> Pair(ServiceApp service, string room, int receiveBuffer = 0)
    {
        var a = await Player(service);
        var b = await Player(service, receiveBuffer);
        await a.Write(Masked(Binary, Invocation(null, "CreateRoom", room, 2, false, true)));
        await Next(a, ToClient.Joined);
        await b.Write(Masked(Binary, Invocation(null, "JoinRoom", room)));
        await Next(b, ToClient.Joined);
        await Next(a, ToClient.PlayerEntered);
        return (a, b);
    }

    // ---- the attacks

    // 500 MB of the largest pings there are, as fast as the service takes them, from a connection that never reads.
    static async Task PingFlood(ServiceApp service, Action measure)
    {
        await using var attacker = await Player(service, receiveBuffer: 4096);
        var ping = Masked(PingFrame, new byte[125]);
        var chunk = Enumerable.Repeat(ping, 65536 / ping.Length).SelectMany(b => b).ToArray();
        var started = Stopwatch.StartNew();
        long sent = 0;
        while (sent < 500L << 20)
        {
            await attacker.Write(chunk);
            sent += chunk.Length;
            if (sent % (50L << 20) < chunk.Length) measure();
        }
        measure();
        // The pings over the message rate went unanswered, and while output waited only the latest one was: what
        // the attacker hears is a few hundred pongs, not millions.
        var seconds = started.Elapsed.TotalSeconds;
        var most = 480 + 240 * (seconds + 1) + 10;
        var pongs = 0;
        // A second after the last ping the rate has room again (or its refusal is due): the next request is answered.
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        await attacker.Write(Masked(Binary, Invocation(null, "JoinLobby")));
        while (await FrameOrReset(attacker) is { } frame)
        {
            if (frame.opcode == PongFrame) pongs++;
            else if (frame.opcode == Binary && Unframe(frame.payload).Any(m => Convert.ToInt32(m[0]) == 1)) break;
        }
        Assert.InRange(pongs, 1, (int)most);
    }

    // Plain HTTP connections from one address that the service keeps alive after their request: past the address's
    // share, one more is closed at once, and every share is given back once they close.
    static async Task IdleConnections(ServiceApp service, Action measure)
    {
        var settings = service.services.GetRequiredService<RoomsSettings>();
        var hands = new List<Hand>();
        // The room beside and the test's own HTTP client hold some of the share already.
        var before = Door(service).Held(IPAddress.Loopback).open;
        try
        {
            var answered = 0;
            var refused = 0;
            for (var i = 0; i < 200; i++)
            {
                var hand = await Hand.Open(service);
                hands.Add(hand);
                await hand.Write("GET /nothing-here HTTP/1.1\r\nHost: x\r\n\r\n");
                try
                {
                    Assert.StartsWith("HTTP/1.1 404", await hand.Head());
                    answered++;
                }
                catch (Exception e) when (e is SocketException or Xunit.Sdk.TrueException)
                {
                    refused++;
                }
            }
            measure();
            Assert.Equal(settings.MaxConnectionsPerAddress - before, answered);
            Assert.Equal(200 - answered, refused);
            Assert.Equal(settings.MaxConnectionsPerAddress, Door(service).Held(IPAddress.Loopback).open);
            Assert.Contains(service.logs.Lines, l => l.Contains("connection(s) refused") && l.Contains("open connections"));
        }
        finally
        {
            foreach (var hand in hands) await hand.DisposeAsync();
        }
        await Until(() => Door(service).Held(IPAddress.Loopback).open == before);
    }

    // Room upgrades cut short before their end: only a few at a time from one address, each closed once its
    // handshake time is out.
    static async Task UnfinishedUpgrades(ServiceApp service, Action measure)
    {
        var settings = service.services.GetRequiredService<RoomsSettings>();
        var hands = new List<Hand>();
        try
        {
            for (var i = 0; i < 100; i++)
            {
                var hand = await Hand.Open(service);
                hands.Add(hand);
                await hand.Write("GET /rooms HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\n");
            }
            measure();
            Assert.InRange(Door(service).Held(IPAddress.Loopback).upgrading, 1, settings.MaxUpgradesPerAddress);
            var clock = Stopwatch.StartNew();
            foreach (var hand in hands) Assert.True(await hand.Ended());
            // Handshake time (3 s) and a sweep.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the last one was closed after {clock.Elapsed}");
            Assert.Contains(service.logs.Lines, l => l.Contains("connection(s) refused") && l.Contains("under way"));
        }
        finally
        {
            foreach (var hand in hands) await hand.DisposeAsync();
        }
    }

    // 4 KB calls to a receiver that never reads: it is closed once too far behind, its sender never held back.
    static async Task StoppedReceiver(ServiceApp service, Action measure)
    {
        var (sender, receiver) = await Pair(service, "slow", receiveBuffer: 4096);
        await using var a = sender;
        await using var b = receiver;
        Assert.True(RemoteArgs.TryEncode([new string('x', 4000)], out var block, out _));
        var call = Masked(Binary, Invocation(null, "Call", "slow", 1, "m", block));
        // 2,000 calls, 8 MB: many times what may wait for one connection.
        for (var i = 0; i < 2000; i++)
        {
            await sender.Write(call);
            if (i % 500 == 0) measure();
        }
        measure();
        await Next(sender, ToClient.PlayerLeft);
        Assert.Contains(service.logs.Lines, l => l.Contains("dropped out of room slow") && l.Contains("behind"));
    }

    // A lobby member with a tiny window that never reads but keeps its connection alive: the lobby's creates and
    // leaves go on answered at once, and the member is closed once what waits for it is out of time.
    static async Task StoppedLobbyMember(ServiceApp service, Action measure)
    {
        await using var member = await Player(service, receiveBuffer: 1024);
        await member.Write(Masked(Binary, Invocation(null, "JoinLobby")));
        await using var victim = await Player(service);
        var keepAlive = Masked(Binary, Framed(6));
        var slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var round = 0;
        var name = new string('n', 60);
        while (!service.logs.Lines.Any(l => l.Contains("did not reach it within")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the member that stopped reading was never closed");
            var one = Stopwatch.StartNew();
            await victim.Write(Masked(Binary, Invocation(null, "CreateRoom", name + round++ % 10, 2, true, true)));
            await Next(victim, ToClient.Joined);
            await victim.Write(Masked(Binary, Invocation(null, "LeaveRoom")));
            await Next(victim, ToClient.Left);
            slowest = one.Elapsed > slowest ? one.Elapsed : slowest;
            if (round % 100 == 0)
            {
                await member.Write(keepAlive);
                measure();
            }
        }
        measure();
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a create and leave beside the member took {slowest}");
        Assert.True(await member.Ended());
        await Until(() => Registry(service).connectionCount == 3);
    }

    // Each way of breaking the WebSocket's framing, from connections of their own: each one hears the close code
    // that says what was wrong and is dropped.
    static async Task BadFrames(ServiceApp service, Action measure)
    {
        byte[][] frames =
        [
            Masked(Text, [0x7B, 0xC3, 0x28, 0x7D]),
            Masked(Binary, Invocation(null, "Hello", "1"), mask: false),
            Masked(CloseFrame, [0x03]),
            Masked(CloseFrame, [0x03, 0xE7]),
            Masked(CloseFrame, [0x03, 0xE8, 0xFF]),
            Masked(PingFrame, new byte[126]),
            Masked(0, [1, 2, 3]),
            [0x83, 0x80, 1, 2, 3, 4],
        ];
        ushort[] codes = [1007, 1002, 1002, 1002, 1007, 1002, 1002, 1002];
        for (var round = 0; round < 10; round++)
        {
            for (var i = 0; i < frames.Length; i++)
            {
                await using var hand = await Upgraded(service, (await service.SignUp()).token);
                await Handshake(hand);
                await hand.Write(frames[i]);
                var close = await FrameOrReset(hand);
                Assert.True(close is { opcode: CloseFrame }, $"frame {i} was not answered with a close");
                Assert.Equal(codes[i], BinaryPrimitives.ReadUInt16BigEndian(close!.Value.payload));
                Assert.True(await hand.Ended());
            }
            measure();
        }
        await Until(() => Registry(service).connectionCount == 2);
    }

    // Rooms whose two players vanish at the same moment: every leave completes and the rooms are gone.
    static async Task DroppingTogether(ServiceApp service, Action measure)
    {
        for (var round = 0; round < 5; round++)
        {
            var pairs = new List<(Hand, Hand)>();
            for (var i = 0; i < 10; i++) pairs.Add(await Pair(service, $"drop-{round}-{i}"));
            measure();
            using var go = new Barrier(pairs.Count * 2);
            await Task.WhenAll(pairs.SelectMany(p => new[] { p.Item1, p.Item2 })
                .Select(h => Task.Factory.StartNew(() =>
                {
                    go.SignalAndWait();
                    h.Reset();
                }, TaskCreationOptions.LongRunning)));
            await Until(() => Registry(service).connectionCount == 2 && Registry(service).roomCount == 1);
        }
    }

    // The process runs out of file handles with connections waiting to be accepted: once handles are free again,
    // the service accepts within a second.
    async Task OpenFilesLimit(ServiceApp service, Action measure)
    {
        var (soft, hard) = OpenFiles.Get();
        // Made before the limit is lowered: connecting them takes no new handle on this side.
        var waiting = Enumerable.Range(0, 20).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToList();
        // Whatever handle the process lets go of meanwhile (another test's service closing a connection) is taken
        // here again, so none is left for the service's next accept.
        var taken = new List<FileStream>();
        void TakeAll()
        {
            try
            {
                while (true) taken.Add(new FileStream("/dev/null", FileMode.Open, FileAccess.Read));
            }
            catch (IOException)
            {
                // None left.
            }
        }
        try
        {
            OpenFiles.Set(Directory.GetFiles("/proc/self/fd").Length, hard);
            TakeAll();
            foreach (var s in waiting)
            {
                await s.ConnectAsync(service.url.Host, service.url.Port).WaitAsync(TimeSpan.FromSeconds(10));
                TakeAll();
            }
            await Until(() =>
            {
                TakeAll();
                return service.logs.Lines.Any(l => l.Contains("accepting a connection failed"));
            });
            measure();
        }
        finally
        {
            foreach (var f in taken) f.Dispose();
            foreach (var s in waiting) s.Dispose();
            OpenFiles.Set(soft, hard);
        }
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient { BaseAddress = service.url, Timeout = TimeSpan.FromSeconds(10) };
        using var health = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        output.WriteLine($"answered again {clock.Elapsed.TotalMilliseconds:F0} ms after the handles were released");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the service answered again only after {clock.Elapsed}");
    }

    static class OpenFiles
    {
        const int NoFile = 7;

        [StructLayout(LayoutKind.Sequential)]
        struct Limit
        {
            public ulong soft, hard;
        }

        [DllImport("libc", SetLastError = true)]
        static extern int getrlimit(int resource, out Limit limit);

        [DllImport("libc", SetLastError = true)]
        static extern int setrlimit(int resource, in Limit limit);

        public static (ulong soft, ulong hard) Get()
        {
            Assert.Equal(0, getrlimit(NoFile, out var l));
            return (l.soft, l.hard);
        }

        public static void Set(ulong soft, ulong hard) => Assert.Equal(0, setrlimit(NoFile, new Limit { soft = soft, hard = hard }));

        public static void Set(int soft, ulong hard) => Set((ulong)soft, hard);
    }

    /// <summary>Two players relaying a small call every 10 ms, each stamped with when it was sent.</summary>
    sealed class SteadyRoom : IAsyncDisposable
    {
        readonly Hand ann, bob;
        readonly CancellationTokenSource stop = new();
        // Set once enough calls were heard to read a percentile from.
        readonly TaskCompletionSource enough = new(TaskCreationOptions.RunContinuationsAsynchronously);
        const int Enough = 200;

        SteadyRoom(Hand ann, Hand bob)
        {
            this.ann = ann;
            this.bob = bob;
        }

        public static async Task<SteadyRoom> Open(ServiceApp service)
        {
            var (a, b) = await Pair(service, "steady");
            return new SteadyRoom(a, b);
        }

        public (Task<List<TimeSpan>> heard, Task sending) Run()
        {
            var sending = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Assert.True(RemoteArgs.TryEncode([Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)], out var block, out _));
                    await ann.Write(Masked(Binary, Invocation(null, "Call", "steady", 1, "t", block)));
                    await Task.Delay(10);
                }
                Assert.True(RemoteArgs.TryEncode(["end"], out var last, out _));
                await ann.Write(Masked(Binary, Invocation(null, "Call", "steady", 1, "end", last)));
            });
            var heard = Task.Run(async () =>
            {
                var latencies = new List<TimeSpan>();
                while (await bob.Frame() is { } frame)
                {
                    foreach (var m in Unframe(frame.payload))
                    {
                        if (Convert.ToInt32(m[0]) != 1 || (string)m[3]! != ToClient.Call) continue;
                        var args = (object?[])m[4]!;
                        if ((string)args[2]! == "end") return latencies;
                        Assert.True(RemoteArgs.TryDecode((byte[])args[3]!, out var values));
                        latencies.Add(Stopwatch.GetElapsedTime(long.Parse((string)values[0], CultureInfo.InvariantCulture)));
                        if (latencies.Count == Enough) enough.TrySetResult();
                    }
                }
                return latencies;
            });
            return (heard, sending);
        }

        /// <summary>Once it has relayed enough calls (a short attack leaves it running a while longer): its latencies.</summary>
        public async Task<List<TimeSpan>> Stop((Task<List<TimeSpan>> heard, Task sending) run)
        {
            await Task.WhenAny(enough.Task, run.heard).WaitAsync(TimeSpan.FromSeconds(60));
            await stop.CancelAsync();
            await run.sending.WaitAsync(TimeSpan.FromSeconds(30));
            return await run.heard.WaitAsync(TimeSpan.FromSeconds(30));
        }

        public async ValueTask DisposeAsync()
        {
            stop.Dispose();
            await ann.DisposeAsync();
            await bob.DisposeAsync();
        }
    }
}
