using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Threemill.Bench;

/// <summary>
/// The fuzz tool's attacks on the room endpoint's own sockets, one class at a time: broken frames, broken upgrade
/// requests, ping floods from connections that never read, receivers that stop reading, and the open-files limit
/// (in a service process of its own with a low RLIMIT_NOFILE). Each class prints what the service answered and its
/// memory before and after.
/// </summary>
internal static class FuzzSockets
{
    public static async Task Run(Uri url, Func<long> memoryKb, IReadOnlyList<string> tokens, Random random, int seconds)
    {
        Console.WriteLine();
        Console.WriteLine("room endpoint:");
        await Class("frames", memoryKb, () => Frames(url, tokens[0], random));
        await Class("handshakes", memoryKb, () => Handshakes(url, tokens[0], random));
        await Class("pings", memoryKb, () => Pings(url, tokens[1], seconds));
        await Class("slow readers", memoryKb, () => SlowReaders(url, tokens[2], tokens[3]));
        await OpenFiles();
    }

    static async Task Class(string name, Func<long> memoryKb, Func<Task<ConcurrentDictionary<string, int>>> attack)
    {
        var before = memoryKb();
        var clock = Stopwatch.StartNew();
        var answers = await attack();
        var after = memoryKb();
        Console.WriteLine($"  {name} ({clock.Elapsed.TotalSeconds:F1} s): service memory before {before / 1024.0:F1} MB, after {after / 1024.0:F1} MB");
        foreach (var (answer, count) in answers.OrderBy(a => a.Key, StringComparer.Ordinal)) Console.WriteLine($"    {count,6}  {answer}");
    }

    static void Count(ConcurrentDictionary<string, int> answers, string answer) => answers.AddOrUpdate(answer, 1, (_, n) => n + 1);

    // Each connection upgrades, says its handshake and sends one broken frame: what closes it?
    static async Task<ConcurrentDictionary<string, int>> Frames(Uri url, string token, Random random)
    {
        var answers = new ConcurrentDictionary<string, int>();
        Func<byte[]>[] makers =
        [
            () => Wire.Frame(1, [0xC3, 0x28]),
            () => Wire.Frame(1, [0xED, 0xA0, 0x80]),
            () => Wire.Frame(8, [0x03]),
            () => Wire.Frame(8, [(byte)random.Next(256), (byte)random.Next(256)]),
            () => Wire.Frame(8, [0x03, 0xE8, 0xFF, 0xFE]),
            () => Wire.Frame(9, new byte[126]),
            () => Wire.Frame(0, [1, 2, 3]),
            () => Wire.Frame(2, [1], mask: false),
            () => [(byte)(0x80 | random.Next(3, 8)), 0x80, 1, 2, 3, 4],
            () => [(byte)(0xC0 | 2), 0x81, 1, 2, 3, 4, 5],
            () => [0x82, 0xFF, 0x80, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4],
            () => RandomNumberGenerator.GetBytes(random.Next(1, 64)),
        ];
        for (var i = 0; i < 120; i++)
        {
            await using var wire = await Wire.Open(url);
            if (!await wire.Upgrade(token) || !await wire.Handshake())
            {
                Count(answers, "upgrade failed");
                continue;
            }
            var maker = makers[i % makers.Length];
            await wire.Write(maker());
            Count(answers, $"frame kind {i % makers.Length,2}: {await wire.Closing()}");
        }
        return answers;
    }

    // Upgrade requests that are not right, each on its own connection: what does the service answer?
    static async Task<ConcurrentDictionary<string, int>> Handshakes(Uri url, string token, Random random)
    {
        var answers = new ConcurrentDictionary<string, int>();
        var good = Wire.UpgradeRequest(token);
        string[] requests =
        [
            good.Replace("Host: fuzz\r\n", ""),
            good.Replace("Sec-WebSocket-Version: 13", "Sec-WebSocket-Version: 8"),
            good.Replace("dGhlIHNhbXBsZSBub25jZQ==", "short"),
            good.Replace("Upgrade: websocket", "Upgrade: websocket\r\nUpgrade: websocket"),
            good.Replace("Bearer " + token, "Bearer nope"),
            good.Replace("\r\n\r\n", "\r\nX-Pad: " + new string('p', 9000) + "\r\n\r\n"),
            good[..(good.Length / 2)],
            "GET /rooms HTTP/1.0\r\n\r\n",
            Encoding.Latin1.GetString(RandomNumberGenerator.GetBytes(200)),
        ];
        // Ten of each kind side by side (fewer than the upgrades one address may have under way): those cut short
        // wait for the service to give up on them.
        var sizes = Enumerable.Range(0, 10).Select(_ => random.Next(1, 400)).ToArray();
        await Task.WhenAll(Enumerable.Range(0, 10).SelectMany(round => requests.Select(async (request, kind) =>
        {
            await using var wire = await Wire.Open(url);
            await wire.Write(Encoding.Latin1.GetBytes(kind == requests.Length - 1 ? Encoding.Latin1.GetString(RandomNumberGenerator.GetBytes(sizes[round])) : request));
            var clock = Stopwatch.StartNew();
            var answer = await wire.StatusLine(TimeSpan.FromSeconds(30));
            Count(answers, $"request kind {kind}: {answer}{(answer.StartsWith("closed", StringComparison.Ordinal) ? $" (after {clock.Elapsed.TotalSeconds:F0} s)" : "")}");
        })));
        return answers;
    }

    // Connections that send the largest pings there are as fast as they can and never read.
    static async Task<ConcurrentDictionary<string, int>> Pings(Uri url, string token, int seconds)
    {
        var answers = new ConcurrentDictionary<string, int>();
        var chunk = Enumerable.Repeat(Wire.Frame(9, new byte[125]), 500).SelectMany(b => b).ToArray();
        long sent = 0;
        var until = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            await using var wire = await Wire.Open(url, receiveBuffer: 4096);
            if (!await wire.Upgrade(token) || !await wire.Handshake())
            {
                Count(answers, "upgrade failed");
                return;
            }
            try
            {
                while (until.Elapsed < TimeSpan.FromSeconds(Math.Min(seconds, 10)))
                {
                    await wire.Write(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
                Count(answers, "still open after the flood");
            }
            catch (SocketException e)
            {
                Count(answers, $"closed during the flood ({e.SocketErrorCode})");
            }
        }));
        Count(answers, $"MB of pings sent: {Interlocked.Read(ref sent) >> 20}");
        return answers;
    }

    // A receiver in a room that never reads while its opponent sends 4 KB calls: is it closed, and is the sender
    // ever held back?
    static async Task<ConcurrentDictionary<string, int>> SlowReaders(Uri url, string senderToken, string receiverToken)
    {
        var answers = new ConcurrentDictionary<string, int>();
        await using var sender = await Wire.Open(url);
        await using var receiver = await Wire.Open(url, receiveBuffer: 4096);
        if (!await sender.Upgrade(senderToken) || !await sender.Handshake() || !await receiver.Upgrade(receiverToken) || !await receiver.Handshake())
        {
            Count(answers, "upgrade failed");
            return answers;
        }
        var room = "fuzz-" + Guid.NewGuid().ToString("N")[..8];
        await sender.Invoke("Hello", "\"1\"");
        await receiver.Invoke("Hello", "\"1\"");
        await sender.Invoke("CreateRoom", $"\"{room}\",2,false,true");
        await sender.Until("joined");
        await receiver.Invoke("JoinRoom", $"\"{room}\"");
        await sender.Until("playerentered");
        RemoteArgs.TryEncode([new string('x', 4000)], out var block, out _);
        var call = Wire.Frame(1, Encoding.UTF8.GetBytes($"{{\"type\":1,\"target\":\"Call\",\"arguments\":[\"{room}\",1,\"m\",\"{Convert.ToBase64String(block)}\"]}}\u001e"));
        var clock = Stopwatch.StartNew();
        var slowest = TimeSpan.Zero;
        // 200 a second, within the message rate, for 8 s: 6 MB, several times what may wait for one connection.
        for (var i = 0; i < 1600; i++)
        {
            var one = Stopwatch.StartNew();
            await sender.Write(call);
            if (one.Elapsed > slowest) slowest = one.Elapsed;
            if (i % 200 == 199) await Task.Delay(1000);
        }
        Count(answers, $"1,600 calls of 4 KB written in {clock.Elapsed.TotalSeconds:F1} s, slowest write {slowest.TotalMilliseconds:F0} ms");
        var left = await sender.Until("playerleft");
        Count(answers, left ? "receiver dropped, its opponent told it left" : "receiver never dropped");
        return answers;
    }

    // A service of its own under a low open-files limit: a burst of connections past it, all closed, then how long
    // until it answers again.
    static async Task OpenFiles()
    {
        // The service starts with about 200 handles open: 500 connections take it to the limit. (Far past it, the
        // runtime itself fails for want of a handle, whatever the service does.)
        const int Limit = 700, Burst = 500;
        var dir = ServiceLaunch.NewDataDir("threemill-fuzz-files-");
        var url = ServiceLaunch.FreeLoopbackUrl();
        var errors = 0;
        using var process = ServiceLaunch.Start(ServiceLaunch.StartInfo("prlimit", [$"--nofile={Limit}:{Limit}", "dotnet"], url, dir,
            ["--Logging:LogLevel:Default", "Warning", "--Rooms:MaxConnectionsPerAddress", "100000", "--Rooms:MaxUpgradesPerAddress", "100000"]),
            line => { if (line?.Contains("accepting a connection failed", StringComparison.Ordinal) == true) Interlocked.Increment(ref errors); });
        try
        {
            await ServiceLaunch.Answering(url, "health", process);
            var sockets = new List<Socket>();
            for (var i = 0; i < Burst; i++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await s.ConnectAsync(url.Host, url.Port).WaitAsync(TimeSpan.FromSeconds(2));
                    sockets.Add(s);
                }
                catch (Exception)
                {
                    s.Dispose();
                    break;
                }
            }
            var stuck = await Healthy(url, TimeSpan.FromSeconds(1));
            foreach (var s in sockets) s.Dispose();
            var clock = Stopwatch.StartNew();
            var back = await Healthy(url, TimeSpan.FromSeconds(30));
            Console.WriteLine($"  open files (limit {Limit}): {sockets.Count} connections opened; answering while they were open: {stuck}; " +
                $"after they closed: {(back ? $"answering again in {clock.Elapsed.TotalMilliseconds:F0} ms" : "not answering after 30 s")}; " +
                $"accept-failure lines logged: {Volatile.Read(ref errors)}");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<bool> Healthy(Uri url, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            try
            {
                using var http = new HttpClient { BaseAddress = url, Timeout = within };
                if ((await http.GetAsync("health")).IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(20);
            }
        }
        return false;
    }

    /// <summary>A TCP connection on which the fuzz tool frames everything itself, as a client (masked).</summary>
    sealed class Wire : IAsyncDisposable
    {
        readonly Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        readonly byte[] buffer = new byte[1 << 16];
        int start, end;

        public static async Task<Wire> Open(Uri url, int receiveBuffer = 0)
        {
            var wire = new Wire();
            if (receiveBuffer > 0) wire.socket.ReceiveBufferSize = receiveBuffer;
            await wire.socket.ConnectAsync(url.Host, url.Port);
            return wire;
        }

        public static string UpgradeRequest(string token) =>
            "GET /rooms HTTP/1.1\r\nHost: fuzz\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n" +
            $"Sec-WebSocket-Version: 13\r\nAuthorization: Bearer {token}\r\n\r\n";

        public static byte[] Frame(byte opcode, byte[] payload, bool mask = true)
        {
            var head = new List<byte> { (byte)(0x80 | opcode) };
            var bit = mask ? 0x80 : 0;
            if (payload.Length < 126) head.Add((byte)(bit | payload.Length));
            else if (payload.Length <= ushort.MaxValue) head.AddRange([(byte)(bit | 126), (byte)(payload.Length >> 8), (byte)payload.Length]);
            else
            {
                head.Add((byte)(bit | 127));
                var size = new byte[8];
                BinaryPrimitives.WriteUInt64BigEndian(size, (ulong)payload.Length);
                head.AddRange(size);
            }
            if (!mask) return [.. head, .. payload];
            var key = RandomNumberGenerator.GetBytes(4);
            return [.. head, .. key, .. payload.Select((b, i) => (byte)(b ^ key[i % 4]))];
        }

        public async Task Write(byte[] bytes) => await socket.SendAsync(bytes);

        async Task<bool> More(TimeSpan? wait = null)
        {
            if (start == end) start = end = 0;
            if (end == buffer.Length)
            {
                buffer.AsSpan(start, end - start).CopyTo(buffer);
                (end, start) = (end - start, 0);
                if (end == buffer.Length) (start, end) = (0, 0);
            }
            using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
            try
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(end), timeout.Token);
                end += n;
                return n > 0;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return false;
            }
        }

        /// <summary>The status line of the HTTP answer, or what happened instead.</summary>
        public async Task<string> StatusLine(TimeSpan? wait = null)
        {
            while (true)
            {
                var at = buffer.AsSpan(start, end - start).IndexOf("\r\n"u8);
                if (at >= 0) return Encoding.ASCII.GetString(buffer, start, at);
                if (!await More(wait)) return end > start ? "cut-off answer" : "closed without an answer";
            }
        }

        public async Task<bool> Upgrade(string token)
        {
            await Write(Encoding.ASCII.GetBytes(UpgradeRequest(token)));
            if (!(await StatusLine()).StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) return false;
            while (buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8) is var at && at < 0)
                if (!await More()) return false;
            start += buffer.AsSpan(start, end - start).IndexOf("\r\n\r\n"u8) + 4;
            return true;
        }

        public async Task<bool> Handshake()
        {
            await Write(Frame(1, Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e")));
            return await Next() is { opcode: 1 } answer && Encoding.UTF8.GetString(answer.payload).StartsWith("{}", StringComparison.Ordinal);
        }

        public Task Invoke(string target, string arguments) =>
            Write(Frame(1, Encoding.UTF8.GetBytes($"{{\"type\":1,\"target\":\"{target}\",\"arguments\":[{arguments}]}}\u001e")));

        /// <summary>Reads on until a message to the client names the target (false when the connection ends first).</summary>
        public async Task<bool> Until(string target)
        {
            while (await Next() is { } frame)
                if (frame.opcode == 1 && Encoding.UTF8.GetString(frame.payload).Contains($"\"target\":\"{target}\"", StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        /// <summary>How the service ends the connection after something it may not take.</summary>
        public async Task<string> Closing()
        {
            while (await Next() is { } frame)
                if (frame.opcode == 8)
                    return frame.payload.Length >= 2 ? $"close {BinaryPrimitives.ReadUInt16BigEndian(frame.payload)}" : "close without a status";
            return "ended without a close";
        }

        async Task<(byte opcode, byte[] payload)?> Next()
        {
            while (end - start < 2) if (!await More()) return null;
            var opcode = (byte)(buffer[start] & 0x0F);
            long length = buffer[start + 1] & 0x7F;
            var at = 2;
            if (length >= 126)
            {
                var size = length == 126 ? 2 : 8;
                while (end - start < 2 + size) if (!await More()) return null;
                length = size == 2 ? BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(start + 2)) : (long)BinaryPrimitives.ReadUInt64BigEndian(buffer.AsSpan(start + 2));
                at += size;
            }
            if (at + length > buffer.Length) return null;
            while (end - start < at + length) if (!await More()) return null;
            var payload = buffer.AsSpan(start + at, (int)length).ToArray();
            start += at + (int)length;
            return (opcode, payload);
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
