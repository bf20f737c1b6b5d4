using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Threemill.Bench;

/// <summary>
/// A hostile client against the game service: for a bounded time, N concurrent callers send malformed, oversized,
/// mistyped and unauthorised requests to every HTTP endpoint (accounts, reset pages, the database, coins, the
/// hub's negotiation, unknown paths). Prints the requests sent, the answers by status, every 5xx with the request and the
/// cause the service logged, and the service's memory before, right after and a little after the run.
/// Exits with 1 when any answer was a 500.
///
///   fuzz [--seconds 20] [--clients 16] [--seed 1] [--hash-iterations 1] [--storage 40] [--kinds a,b] [--guesses 200]
///        [--no-sockets]
///
/// A share of the requests are of the kinds that cost storage (see <see cref="StorageFuzz"/>). Then (unless
/// --no-sockets) the room endpoint's own sockets, class by class (see <see cref="FuzzSockets"/>).
///
/// The service runs as its own process on 127.0.0.1 with a fresh data folder (so its memory is its own); the tool
/// never talks to anything but loopback.
/// </summary>
internal static class FuzzLoad
{
    public static async Task<int> Run(string[] args)
    {
        var seconds = Options.Int(args, "--seconds", 20);
        var clients = Options.Int(args, "--clients", 16);
        var seed = Options.Int(args, "--seed", 1);
        var iterations = Options.Int(args, "--hash-iterations", 1);

        await using var service = await FuzzService.Start([
            "--Accounts:HashIterations", iterations.ToString(CultureInfo.InvariantCulture),
            "--AdminKey", "fuzz-operator-key-" + Guid.NewGuid().ToString("N"),
            "--Logging:LogLevel:Default", "Warning",
            // The fuzzing callers all share one address; the per-caller limits are exercised, not the goal.
            "--Accounts:SignUpsPerClient", "100000", "--Accounts:MailsPerClient", "100000",
            // Guesses are still slowed and queued, but briefly, so the callers keep sending.
            "--Accounts:FailureDelayMilliseconds", "20", "--Accounts:MaxFailureDelayMilliseconds", "200",
        ]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, AllowAutoRedirect = false })
        {
            BaseAddress = service.url,
            Timeout = TimeSpan.FromSeconds(30),
        };

        // A few real players, so requests also come with live sessions and hit owned records.
        var players = new List<(string uid, string token)>();
        for (var i = 0; i < 4; i++)
        {
            using var reply = await http.PostAsync("accounts/signup", Json($"{{\"email\":\"fuzz{i}@example.com\",\"password\":\"fuzz-password\"}}"));
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            players.Add((json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!));
        }

        var storage = await StorageFuzz.Prepare(args, http, players);
        var sizesBefore = StorageFuzz.Sizes(service.Dir, service.LogBytes);
        var before = service.MemoryKb();
        var storedBefore = service.StoredKb();
        var statuses = new ConcurrentDictionary<int, long>();
        var failures = new ConcurrentQueue<string>();
        long sent = 0, transportErrors = 0;
        var until = Stopwatch.StartNew();
        Console.WriteLine($"fuzzing {service.url} with {clients} callers for {seconds} s (seed {seed}); service memory {before / 1024.0:F1} MB");

        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(seed * 1000 + c);
            var maker = new Requests(random, players);
            while (until.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                using var request = storage.Next(random, out var description) ?? maker.Next(out description);
                Interlocked.Increment(ref sent);
                try
                {
                    using var reply = await storage.SendAsync(http, request);
                    if (reply is null) continue;
                    var status = (int)reply.StatusCode;
                    statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                    if (status >= 500 && failures.Count < 200) failures.Enqueue($"{status} {description}");
                    await reply.Content.ReadAsByteArrayAsync();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref transportErrors);
                    if (failures.Count < 200) failures.Enqueue($"no answer ({e.GetType().Name}: {e.Message}) {description}");
                }
            }
        })));

        var after = service.MemoryKb();
        var sizesAfter = StorageFuzz.Sizes(service.Dir, service.LogBytes);
        await Task.Delay(3000);
        var settled = service.MemoryKb();
        var sizesSettled = StorageFuzz.Sizes(service.Dir, service.LogBytes);
        var elapsed = until.Elapsed.TotalSeconds;

        Console.WriteLine();
        Console.WriteLine($"requests sent    {sent} ({sent / elapsed:F0}/s)");
        Console.WriteLine($"no answer        {transportErrors}");
        Console.WriteLine("answers by status:");
        foreach (var (status, count) in statuses.OrderBy(s => s.Key)) Console.WriteLine($"  {status}  {count}");
        var fives = statuses.Where(s => s.Key >= 500).Sum(s => s.Value);
        Console.WriteLine($"5xx              {fives}");
        foreach (var f in failures.Take(40)) Console.WriteLine("  " + f);
        var causes = service.Errors();
        Console.WriteLine($"errors the service logged: {causes.Count}");
        foreach (var cause in causes.Take(20)) Console.WriteLine("  " + cause);
        Console.WriteLine($"service memory   before {before / 1024.0:F1} MB, after {after / 1024.0:F1} MB, 3 s later {settled / 1024.0:F1} MB");
        Console.WriteLine($"database files   before {storedBefore} KB, after {service.StoredKb()} KB");
        storage.Summary(sizesBefore, sizesAfter, sizesSettled);
        await StorageFuzz.GuessBursts(service.url, Options.Int(args, "--guesses", 200), TimeSpan.FromSeconds(10));
        if (!args.Contains("--no-sockets"))
            await FuzzSockets.Run(service.url, service.MemoryKb, players.Select(p => p.token).ToList(), new Random(seed), seconds);
        return statuses.ContainsKey(500) ? 1 : 0;
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>Makes one hostile request at a time from a seeded random source.</summary>
    sealed class Requests(Random random, IReadOnlyList<(string uid, string token)> players)
    {
        static readonly string[] Methods = ["GET", "PUT", "POST", "DELETE", "PATCH", "HEAD", "OPTIONS"];
        /// <summary>
        /// These serve as path segments, JSON member names, string values and verification tokens.
        /// They are pasted into JSON without escaping, so an entry with a quote or backslash would
        /// break bodies that are meant to parse. In a path, "#" turns the rest into a fragment that
        /// is not sent, and "." and ".." are folded away when the address is built.
        /// </summary>
        static readonly string[] Keys =
        [
            "users", "admin098", "coin", "name1", "email", "coinvalue", "paytmid", "refferels", "coins", "", ".", "..",
            "$x", "#", "[a]", "%2F", "%2E%2E", "%00", "%0A", "%C3%A9", "%F0%9F%8E%B2", "%E2%80%A8", "%FF", "%", "%zz",
            "a b", "very-" + new string('k', 800), "ünï", "x.json",
        ];
        static readonly string[] ContentTypes =
        [
            "application/json", "text/plain", "multipart/form-data", "multipart/form-data; boundary=fuzz",
            "multipart/form-data; boundary=", "application/x-www-form-urlencoded", "application/json; charset=latin1",
            "application/octet-stream", "", "*/*; q=x",
        ];

        /// <summary>
        /// The list must not be empty, or the index throws; Run guarantees this for players by
        /// signing up four. Repeating an item raises its odds, as with PUT in Next.
        /// </summary>
        T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

        /// <summary>
        /// Cases 3 and 4 both fall to the last arm, so two draws in five give a live session. The
        /// rest are empty, 32 random bytes in Base64, or 100 to 399 repeated letters.
        /// </summary>
        string Token() => random.Next(5) switch
        {
            0 => "",
            1 => Convert.ToBase64String(RandomBytes(32)),
            2 => new string('t', random.Next(100, 400)),
            _ => Pick(players).token,
        };

        byte[] RandomBytes(int n)
        {
            var bytes = new byte[n];
            random.NextBytes(bytes);
            return bytes;
        }

        string Path()
        {
            // Half the paths have 0 to 3 segments and half have 0 to 39, since the upper bound is
            // exclusive.
            var depth = random.Next(0, random.Next(2) == 0 ? 4 : 40);
            var keys = new List<string>();
            for (var i = 0; i < depth; i++)
            {
                keys.Add(random.Next(4) switch
                {
                    0 when players.Count > 0 => Pick(players).uid,
                    _ => Pick(Keys),
                });
            }
            // Half the non-empty paths are steered to a real record: coin/x/y becomes
            // users/<uid>/y. The token is drawn separately, so the session often belongs to a
            // different player than the record.
            if (keys.Count > 0 && random.Next(2) == 0) { keys[0] = "users"; if (keys.Count > 1) keys[1] = Pick(players).uid; }
            // One path in ten lacks the suffix. With no segments the result is "db/.json" or
            // "db/".
            return "db/" + string.Join('/', keys) + (random.Next(10) == 0 ? "" : ".json");
        }

        // Big strings and wide objects only near the top, so one body stays within a few hundred kilobytes.
        string JsonValue(int depth)
        {
            // Beyond depth 30 only cases 0 to 5 can be drawn, and none of them recurses, so
            // nesting always ends. The starting depth therefore sets the size: a call with 28 can
            // nest through 29 and 30, and values at 31 are scalars.
            switch (random.Next(depth > 30 ? 6 : 9))
            {
                case 0: return random.NextInt64().ToString(CultureInfo.InvariantCulture);
                // 1e400 is valid JSON syntax but lies beyond the range of a double.
                case 1: return random.Next(2) == 0 ? "1e400" : "-0.0000001";
                case 2: return "\"" + new string('s', random.Next(0, depth == 0 && random.Next(2) == 0 ? 300_000 : 40)) + "\"";
                // The escapes are well-formed JSON text, but they decode to control characters and
                // a surrogate without its partner.
                case 3: return "\"\\u0000\\u001b[2J\\ud800\\n\"";
                case 4: return random.Next(2) == 0 ? "null" : "true";
                case 5: return "\"" + Pick(Keys) + "\"";
                case 6: return "[" + string.Join(',', Enumerable.Range(0, random.Next(4)).Select(_ => JsonValue(depth + 1))) + "]";
                default:
                    // An object gets 0 to 2999 members at the top in half the draws, otherwise 0
                    // to 5 above depth 3 and 0 or 1 below it. The wide kind fills itself from
                    // Leaf, because recursing from thousands of members would multiply the body
                    // size. Names can repeat, since one in three comes from Keys.
                    var width = depth == 0 && random.Next(2) == 0 ? 3000 : depth < 3 ? 6 : 2;
                    // The sequence is lazy: its random draws happen inside the Join below, and
                    // enumerating it a second time would produce different members.
                    var members = Enumerable.Range(0, random.Next(width))
                        .Select(i => $"\"{(random.Next(3) == 0 ? Pick(Keys) : "m" + i)}\":{(width > 6 ? Leaf() : JsonValue(depth + 1))}");
                    return "{" + string.Join(',', members) + "}";
            }
        }

        string Leaf() => random.Next(3) switch
        {
            0 => random.Next().ToString(CultureInfo.InvariantCulture),
            1 => "\"" + new string('v', random.Next(0, 80)) + "\"",
            _ => "{\"a\":{\"b\":1}}",
        };

        /// <summary>
        /// Three draws in ten give other than text built for JSON on purpose, and the rest range
        /// from empty to complete. Case 2 opens up to 4999 arrays and closes none, case 3 cuts the
        /// last character off a JSON value ("true" becomes "tru"), case 4 is a multipart body
        /// without its closing boundary, and case 5 holds broken percent escapes. Cases 7 to 9 are
        /// whole JSON values.
        /// </summary>
        byte[] Body()
        {
            return random.Next(10) switch
            {
                0 => [],
                1 => RandomBytes(random.Next(1, 4096)),
                2 => Encoding.UTF8.GetBytes(new string('[', random.Next(10, 5000))),
                3 => Encoding.UTF8.GetBytes(JsonValue(0)[..^1]),
                4 => Encoding.UTF8.GetBytes("--fuzz\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\n" + new string('x', random.Next(10, 5000))),
                5 => Encoding.UTF8.GetBytes("token=%zz&password=" + new string('p', random.Next(0, 40_000)) + "&confirm=%"),
                6 => [0xEF, 0xBB, 0xBF, 0x7B, 0xFF, 0xFE, 0x7D],
                _ => Encoding.UTF8.GetBytes(JsonValue(0)),
            };
        }

        string Account() => random.Next(6) switch
        {
            0 => "accounts/signup",
            1 => "accounts/signin",
            2 => "accounts/reset-mail",
            3 => "accounts/verification",
            4 => "accounts/reset" + (random.Next(2) == 0 ? "?token=" + Uri.EscapeDataString(Token()) : ""),
            _ => random.Next(2) == 0 ? "accounts/me" : "accounts/verify?token=" + Pick(Keys),
        };

        /// <summary>
        /// One draw in four puts arbitrary JSON values where strings belong; depth 25 keeps them
        /// small. Otherwise the serializer escapes the odd characters from Text, so the body parses
        /// and the strange content reaches the code behind the parser.
        /// </summary>
        byte[] Credentials()
        {
            string Text() => random.Next(6) switch
            {
                0 => "",
                1 => $"fuzz{random.Next(8)}@example.com",
                2 => new string('a', random.Next(1000, 20_000)) + "@example.com",
                3 => "\u0000\u001b@\u2028.com",
                4 => "a@b",
                _ => "fuzz-password",
            };
            return random.Next(4) switch
            {
                0 => Encoding.UTF8.GetBytes($"{{\"email\":{JsonValue(25)},\"password\":{JsonValue(25)}}}"),
                _ => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { email = Text(), password = Text() })),
            };
        }

        /// <summary>
        /// The draw of kind fixes the target: 0 to 3 the database with common methods, 4 to 6 the
        /// account endpoints by POST, 7 rooms, coins and admin paths, 8 misshapen paths, and 9 the
        /// database with any method. Headers and body are then drawn separately, so valid and
        /// invalid parts mix.
        /// </summary>
        public HttpRequestMessage Next(out string description)
        {
            var kind = random.Next(10);
            var method = kind < 4 ? Pick(["GET", "PUT", "PUT", "POST"]) : kind < 7 ? "POST" : Pick(Methods);
            var path = kind switch
            {
                < 4 => Path() + Pick(["", "", "?ifAbsent=true", "?op=increment", "?op=x", "?ifAbsent=true&ifAbsent=false"]),
                < 7 => Account(),
                7 => random.Next(2) == 0
                    ? Pick(["rooms/negotiate?negotiateVersion=1", "rooms", "rooms?id=x", "config", "outbox", "health"])
                    : Pick(["coins/welcome", "coins/fee", "coins/loss", "coins/win", "coins/video", "coins/referral", "coins/redeem",
                        "coins/refund", "coins/adjust", "coins/x", "coins/ledger?limit=-1", "coins/ledger?limit=99999999999&before=x",
                        "coins/ledger?before=-5", "admin/coins/adjust", "admin/coins/ledger?user=%00", "admin/coins/audit"]),
                8 => Pick(["", "x", "db", "db/", "db/.json", "accounts", "%", "db/%C0%AE.json", "db//.json"]),
                _ => Path(),
            };
            // None of the paths starts with a slash or a scheme, so each is taken as relative and
            // joined to the service's loopback address.
            var request = new HttpRequestMessage(new HttpMethod(method), path);
            // A third of the requests carry no authorization. Adding without validation matters
            // here and for the content type, because the checked setters would reject malformed
            // values before they were sent.
            if (random.Next(3) != 0) request.Headers.TryAddWithoutValidation("Authorization", random.Next(6) == 0 ? "Basic " + Token() : "Bearer " + Token());
            var guess = random.Next(12) == 0;
            if (guess) request.Headers.TryAddWithoutValidation("X-Admin-Key", "guess-" + random.Next());
            if (random.Next(8) == 0) request.Headers.Accept.ParseAdd("text/event-stream");
            byte[]? body = null;
            if (method is "PUT" or "POST" or "PATCH" or "DELETE")
            {
                body = kind is >= 4 and < 7 && random.Next(3) != 0 ? Credentials() : Body();
                // Half the coin requests get the member names below with values of arbitrary type,
                // so that they get past a missing-member check. This replaces the body drawn
                // above. The increment case cannot replace it again, as that query is only added
                // to database paths.
                if (path.StartsWith("coins/", StringComparison.Ordinal) && random.Next(2) == 0)
                    body = Encoding.UTF8.GetBytes($"{{\"key\":{JsonValue(28)},\"match\":{JsonValue(28)},\"receipt\":{JsonValue(28)},\"amount\":{JsonValue(28)}}}");
                if (path.Contains("op=increment") && random.Next(2) == 0)
                    body = Encoding.UTF8.GetBytes($"{{\"by\":{JsonValue(28)},\"key\":{JsonValue(28)}}}");
                var content = new ByteArrayContent(body);
                var type = random.Next(3) == 0 ? Pick(ContentTypes) : "application/json";
                // An empty pick sends no Content-Type at all, since ByteArrayContent sets none of
                // its own.
                if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
                request.Content = content;
            }
            // Line breaks become spaces so that one failure stays on one report line. The cut is
            // at 60 bytes, so a character split there shows as a replacement character.
            var head = body is null ? "" : Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 60)).ReplaceLineEndings(" ");
            description = (guess ? "(key guess) " : "") + $"{method} /{(path.Length > 120 ? path[..120] + "..." : path)} {request.Content?.Headers.ContentType} {body?.Length ?? 0} B {head}";
            return request;
        }
    }

    /// <summary>The game service in its own process on a free loopback port, with its error log collected.</summary>
    sealed class FuzzService : IAsyncDisposable
    {
        Process process = null!;
        readonly string dir;
        /// <summary>
        /// Also the lock for itself and for pending, because output lines arrive on other threads
        /// than the one that reads the errors.
        /// </summary>
        readonly List<string> errors = [];
        public Uri url { get; }

        FuzzService(string dir, Uri url)
        {
            this.dir = dir;
            this.url = url;
        }

        public static async Task<FuzzService> Start(string[] settings)
        {
            var dir = ServiceLaunch.NewDataDir("threemill-fuzz-");
            var url = ServiceLaunch.FreeLoopbackUrl();
            var service = new FuzzService(dir, url);
            service.process = ServiceLaunch.Start(ServiceLaunch.StartInfo("dotnet", [], url, dir, settings), service.Heard);
            await ServiceLaunch.Answering(url, "health", service.process);
            return service;
        }

        // The console log writes one line per entry, an exception's stack on the lines after it: keep each error
        // entry with the first line of its exception.
        string? pending;

        /// <summary>The bytes of log the service has written so far.</summary>
        public long LogBytes => Interlocked.Read(ref logBytes);

        public string Dir => dir;

        long logBytes;

        void Heard(string? line)
        {
            if (line is null) return;
            Interlocked.Add(ref logBytes, Encoding.UTF8.GetByteCount(line) + 1);
            lock (errors)
            {
                if (pending is not null)
                {
                    var trimmed = line.Trim();
                    if (trimmed.Length > 0 && !trimmed.StartsWith("at ", StringComparison.Ordinal))
                    {
                        errors.Add(pending + " | " + trimmed);
                        pending = null;
                        return;
                    }
                    errors.Add(pending);
                    pending = null;
                }
                if (line.Contains("fail:", StringComparison.Ordinal) || line.Contains("crit:", StringComparison.Ordinal))
                    pending = line.Length > 300 ? line[..300] : line;
            }
        }

        /// <summary>
        /// An entry still waiting for its second line is stored first, so an error logged last is
        /// not missed. The caller gets a copy and can read it without the lock.
        /// </summary>
        public List<string> Errors()
        {
            lock (errors)
            {
                if (pending is not null) errors.Add(pending);
                pending = null;
                return [.. errors];
            }
        }

        /// <summary>What the service has stored: the size of its database files, in kilobytes.</summary>
        public long StoredKb() =>
            Directory.GetFiles(dir, "threemill.db*").Sum(f => new FileInfo(f).Length) / 1024;

        /// <summary>The service's resident memory in kilobytes (VmRSS).</summary>
        public long MemoryKb()
        {
            // A line such as "VmRSS:   123456 kB" is cut after the label, trimmed and split at the
            // space, giving 123456.
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            // Reached only when the status file has no VmRSS line. Refresh discards the cached
            // figures, so the working set is read anew.
            process.Refresh();
            return process.WorkingSet64 / 1024;
        }

        public async ValueTask DisposeAsync()
        {
            // The process must be gone before the folder is deleted, because it may still hold the
            // database files open. An IOException from the delete is ignored and merely leaves the
            // temporary folder behind.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
