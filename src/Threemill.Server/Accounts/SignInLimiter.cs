using System.Collections.Concurrent;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Accounts;

/// <summary>
/// Slows down password and operator-key guessing without letting a guesser lock the owner out. Failures are counted
/// per account and caller together: after a few, each further attempt of that caller on that account waits a delay
/// that doubles with every failure up to a cap, and one attempt of the pair runs at a time, so parallel guesses
/// queue up. The right password still gets in after its wait, and the owner signing in from elsewhere is not slowed
/// at all. A caller whose failures across all accounts pass a flood-sized cap is refused outright until the window
/// moves on; that is the only refusal, so players sharing an address with one bad guesser keep signing in.
/// With a shared store (nodes on one database) the failures and the flood count live there, so guesses spread over
/// nodes count together and a restart forgets none of them; the delay is waited out on the node the caller is on,
/// and the one-at-a-time gate of a pair is this node's own (each node lets one attempt of the pair run at a time).
/// Operator-key guesses, through the console's form or the X-Admin-Key header alike, pass two such gates: the
/// caller's address, and its network (see <see cref="NetworkOf"/>), so guesses spread over many addresses of one
/// network queue and slow down together.
/// </summary>
public sealed class SignInLimiter
{
    /// <summary>The account name under which operator-key guesses are counted.</summary>
    public const string OperatorKey = "\u0001operator";

    private const string PairCounter = "sign-in-failures";
    private const string ClientCounter = "sign-in-callers";

    private readonly ConcurrentDictionary<(string Account, string Client), Pair> pairs = new();
    private readonly SlidingCounter clients;
    private readonly AccountOptions settings;
    private readonly TimeSpan span;
    private readonly TimeProvider clock;
    private readonly PostgresLimits? shared;

    public SignInLimiter(ServiceOptions options, TimeProvider clock) : this(options, clock, null)
    {
    }

    /// <summary>A limiter that keeps its counts in <paramref name="shared"/>, or in this process when that is null.</summary>
    public SignInLimiter(ServiceOptions options, TimeProvider clock, PostgresLimits? shared)
    {
        this.clock = clock;
        this.shared = shared;
        settings = options.Accounts;
        span = TimeSpan.FromSeconds(Math.Max(1, options.Accounts.FailureWindowSeconds));
        clients = new SlidingCounter(ClientCounter, span, clock, shared);
    }

    /// <summary>A counter for another limit of the account service, kept where this limiter keeps its own counts.</summary>
    public SlidingCounter Counter(string name, TimeSpan window) => new(name, window, clock, shared);

    /// <summary>
    /// Waits for this caller's turn on the account (and its delay); dispose the result when the attempt is judged.
    /// Refuses with 429 only a caller past the flood cap.
    /// </summary>
    public Task<IDisposable> EnterAsync(string account, string client, CancellationToken cancel = default) =>
        EnterAsync(account, client, MaxWaiting, flood: true, cancel);

    /// <summary>
    /// Waits for an operator-key attempt's turn: the caller address's gate and delay, then its network's. The
    /// operator's own tools may send a few requests at once, so more of them may wait than on a player's account.
    /// </summary>
    public async Task<IDisposable> EnterOperatorAsync(string client, CancellationToken cancel = default)
    {
        var own = await EnterAsync(OperatorKey, client, MaxOperatorWaiting, flood: true, cancel).ConfigureAwait(false);
        try
        {
            var network = await EnterAsync(OperatorKey, NetworkOf(client), MaxOperatorWaiting, flood: false, cancel).ConfigureAwait(false);
            return new Turns(own, network);
        }
        catch
        {
            own.Dispose();
            throw;
        }
    }

    /// <summary>A wrong operator key: counted for the caller (towards its flood cap too) and for its network.</summary>
    public void OperatorFailed(string client)
    {
        Failed(OperatorKey, client);
        Failed(OperatorKey, NetworkOf(client), countClient: false);
    }

    /// <summary>As <see cref="OperatorFailed"/>; shared counts are sent in one round trip, holding no thread meanwhile.</summary>
    public Task OperatorFailedAsync(string client, CancellationToken cancel = default) =>
        FailedAsync([(OperatorKey, client, true), (OperatorKey, NetworkOf(client), false)], cancel);

    /// <summary>The right key clears the caller's own failures; its network's stay, or a guesser beside the operator would gain by it.</summary>
    public void OperatorSucceeded(string client) => Succeeded(OperatorKey, client);

    public Task OperatorSucceededAsync(string client, CancellationToken cancel = default) => SucceededAsync(OperatorKey, client, cancel);

    /// <summary>
    /// The network a caller address belongs to, as the key its operator-key guesses are also counted under: the
    /// address's first <see cref="AccountOptions.OperatorNetworkBitsV4"/> bits (IPv4, IPv4 mapped into IPv6 too)
    /// or <see cref="AccountOptions.OperatorNetworkBitsV6"/> bits (IPv6).
    /// </summary>
    public string NetworkOf(string client)
    {
        if (!System.Net.IPAddress.TryParse(client, out var address))
        {
            return "net:" + client;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        var bytes = address.GetAddressBytes();
        var bits = Math.Clamp(bytes.Length == 4 ? settings.OperatorNetworkBitsV4 : settings.OperatorNetworkBitsV6, 0, bytes.Length * 8);
        for (var i = 0; i < bytes.Length; i++)
        {
            var keep = Math.Clamp(bits - i * 8, 0, 8);
            bytes[i] &= (byte)(0xFF << (8 - keep));
        }
        return $"net:{new System.Net.IPAddress(bytes)}/{bits}";
    }

    private async Task<IDisposable> EnterAsync(string account, string client, int maxWaiting, bool flood, CancellationToken cancel)
    {
        if (flood)
        {
            await CheckFloodAsync(client, cancel).ConfigureAwait(false);
        }
        var pair = pairs.GetOrAdd((account, client), _ => new Pair());
        // Attempts queue one behind the other, each holding a connection while it waits; a caller who keeps
        // more than a few waiting on one account is refused rather than queued.
        if (Interlocked.Increment(ref pair.waiting) > maxWaiting)
        {
            Interlocked.Decrement(ref pair.waiting);
            throw ClientError.TooMany("too many sign-in attempts at once; wait for the answer before trying again");
        }
        try
        {
            await pair.Gate.WaitAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            Interlocked.Decrement(ref pair.waiting);
            throw;
        }
        try
        {
            var wait = shared is null ? pair.NotBefore - clock.GetUtcNow() : await DelayOfAsync(account, client, cancel).ConfigureAwait(false);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait, clock, cancel).ConfigureAwait(false);
            }
        }
        catch
        {
            pair.Release();
            throw;
        }
        return new Turn(pair);
    }

    /// <summary>Refuses a caller whose failures fill the flood cap, before any hashing is spent on it.</summary>
    public void CheckFlood(string client) => CheckFlood(clients.Count(client));

    private async ValueTask CheckFloodAsync(string client, CancellationToken cancel) =>
        CheckFlood(await clients.CountAsync(client, cancel).ConfigureAwait(false));

    private void CheckFlood(int failures)
    {
        if (failures >= Math.Max(1, settings.MaxFailuresPerClient))
        {
            throw ClientError.TooMany("too many failed sign-in attempts from this address; wait a few minutes and try again");
        }
    }

    public void Failed(string account, string client) => Failed(account, client, countClient: true);

    /// <summary>As <see cref="Failed(string, string)"/>; shared counts are sent in one round trip, holding no thread meanwhile.</summary>
    public Task FailedAsync(string account, string client, CancellationToken cancel = default) =>
        FailedAsync([(account, client, true)], cancel);

    private void Failed(string account, string client, bool countClient)
    {
        var now = clock.GetUtcNow();
        if (shared is null)
        {
            CountHere(account, client, countClient, now);
            return;
        }
        SweepIfLarge(now);
        foreach (var (counter, key, since) in SharedCounts(account, client, countClient, now))
        {
            shared.Add(counter, key, now, since);
        }
    }

    private async Task FailedAsync(IReadOnlyList<(string Account, string Client, bool CountClient)> failures, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        if (shared is null)
        {
            foreach (var (account, client, countClient) in failures)
            {
                CountHere(account, client, countClient, now);
            }
            return;
        }
        SweepIfLarge(now);
        await shared.AddAllAsync([.. failures.SelectMany(f => SharedCounts(f.Account, f.Client, f.CountClient, now))], now, cancel).ConfigureAwait(false);
    }

    // A failure counts towards the caller's flood cap (when asked) and towards the delay of the pair.
    private IEnumerable<(string Counter, string Key, DateTimeOffset Since)> SharedCounts(string account, string client, bool countClient, DateTimeOffset now)
    {
        if (countClient)
        {
            yield return (ClientCounter, client, now - span);
        }
        yield return (PairCounter, PairKey(account, client), now - span);
    }

    private void CountHere(string account, string client, bool countClient, DateTimeOffset now)
    {
        if (countClient)
        {
            clients.Add(client);
        }
        SweepIfLarge(now);
        var pair = pairs.GetOrAdd((account, client), _ => new Pair());
        lock (pair)
        {
            pair.Trim(now - span);
            pair.Failures.Enqueue(now);
            pair.NotBefore = now + DelayAfter(pair.Failures.Count);
        }
    }

    private void SweepIfLarge(DateTimeOffset now)
    {
        if (pairs.Count > 100_000)
        {
            Sweep(now);
        }
    }

    public void Succeeded(string account, string client)
    {
        if (shared is not null)
        {
            shared.Clear(PairCounter, PairKey(account, client));
            return;
        }
        ClearHere(account, client);
    }

    public async Task SucceededAsync(string account, string client, CancellationToken cancel = default)
    {
        if (shared is not null)
        {
            await shared.ClearAsync(PairCounter, PairKey(account, client), cancel).ConfigureAwait(false);
            return;
        }
        ClearHere(account, client);
    }

    private void ClearHere(string account, string client)
    {
        if (pairs.TryGetValue((account, client), out var pair))
        {
            lock (pair)
            {
                pair.Failures.Clear();
                pair.NotBefore = DateTimeOffset.MinValue;
            }
        }
    }

    /// <summary>The failures of this caller on this account still within the window; they set its delay.</summary>
    public int FailuresOf(string account, string client)
    {
        if (shared is not null)
        {
            return shared.Count(PairCounter, PairKey(account, client), clock.GetUtcNow() - span);
        }
        if (!pairs.TryGetValue((account, client), out var pair))
        {
            return 0;
        }
        lock (pair)
        {
            pair.Trim(clock.GetUtcNow() - span);
            return pair.Failures.Count;
        }
    }

    /// <summary>How long the next attempt of this caller on this account waits.</summary>
    public TimeSpan DelayOf(string account, string client) =>
        shared is not null ? Remaining(SharedNotBefore(shared.Events(PairCounter, PairKey(account, client)))) : LocalDelayOf(account, client);

    private async ValueTask<TimeSpan> DelayOfAsync(string account, string client, CancellationToken cancel) => shared is not null
        ? Remaining(SharedNotBefore(await shared.EventsAsync(PairCounter, PairKey(account, client), cancel).ConfigureAwait(false)))
        : LocalDelayOf(account, client);

    // The stored failures are those inside the window at the last one, which set the delay as it was counted.
    private DateTimeOffset SharedNotBefore(IReadOnlyList<DateTimeOffset> failures) =>
        failures.Count == 0 ? DateTimeOffset.MinValue : failures[^1] + DelayAfter(failures.Count);

    private TimeSpan LocalDelayOf(string account, string client) =>
        pairs.TryGetValue((account, client), out var pair) ? Remaining(pair.NotBefore) : TimeSpan.Zero;

    private TimeSpan Remaining(DateTimeOffset notBefore)
    {
        var wait = notBefore - clock.GetUtcNow();
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    /// <summary>No wait for the first few failures, then the first delay, doubling each time up to the cap.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        var beyond = failures - Math.Max(0, settings.FreeFailures);
        if (beyond <= 0)
        {
            return TimeSpan.Zero;
        }
        var first = Math.Max(1, settings.FailureDelayMilliseconds);
        var cap = Math.Max(first, settings.MaxFailureDelayMilliseconds);
        var delay = beyond >= 31 ? cap : Math.Min(cap, first * (double)(1L << (beyond - 1)));
        return TimeSpan.FromMilliseconds(delay);
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, pair) in pairs)
        {
            lock (pair)
            {
                pair.Trim(now - span);
                if (pair.Failures.Count == 0 && pair.NotBefore <= now && Volatile.Read(ref pair.waiting) == 0)
                {
                    pairs.TryRemove(key, out _);
                }
            }
        }
    }

    private const int MaxWaiting = 4;
    private const int MaxOperatorWaiting = 64;

    // Unambiguous whatever either part holds.
    private static string PairKey(string account, string client) => $"{account.Length}:{account}{client}";

    private sealed class Pair
    {
        public int waiting;

        public Queue<DateTimeOffset> Failures { get; } = new();
        public SemaphoreSlim Gate { get; } = new(1, 1);
        public DateTimeOffset NotBefore { get; set; } = DateTimeOffset.MinValue;

        public void Trim(DateTimeOffset before)
        {
            while (Failures.Count > 0 && Failures.Peek() <= before)
            {
                Failures.Dequeue();
            }
        }

        public void Release()
        {
            Interlocked.Decrement(ref waiting);
            Gate.Release();
        }
    }

    private sealed class Turns(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            second.Dispose();
            first.Dispose();
        }
    }

    private sealed class Turn(Pair pair) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                pair.Release();
            }
        }
    }
}
