using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

/// <summary>
/// What a player's own writes may put into the tree, on top of who may write where (<see cref="DataRules"/>).
/// A player record holds only the members the game keeps there, each of its type and each string bounded; it is
/// never deleted; the record as a whole stays within a quota of nodes and bytes; a redeem request's wallet id is
/// bounded text without control characters; and each player's writes are rate-limited. The operator is not bound
/// by any of this. Every refusal is a 4xx with a reason, and nothing is stored. With a shared store (nodes on one
/// database) each player's bucket lives there, so writes spread over nodes draw on the one bucket.
/// </summary>
public sealed class PlayerWrites(ServiceOptions settings, TreeService tree, TimeProvider clock)
{
    private readonly DataOptions options = settings.Data;
    private readonly PostgresLimits? shared;

    /// <summary>Rate-limits in <paramref name="shared"/>, or in this process when that is null.</summary>
    public PlayerWrites(ServiceOptions settings, TreeService tree, TimeProvider clock, PostgresLimits? shared) : this(settings, tree, clock)
    {
        this.shared = shared;
    }

    /// <summary>The members of a player record and what each holds. Add a member here when the game starts keeping it.</summary>
    public static readonly IReadOnlyDictionary<string, MemberKind> RecordMembers = new Dictionary<string, MemberKind>
    {
        ["name1"] = MemberKind.Text(64),
        ["coin"] = MemberKind.Integer,
        ["email"] = MemberKind.Text(254),
        ["coinvalue"] = MemberKind.Integer,
        ["paytmid"] = MemberKind.Integer,
    };

    /// <summary>The longest wallet id a redeem request carries.</summary>
    public const int MaxWalletLength = 64;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new();

    /// <summary>The largest body a caller may send: a player's writes are small records, so far less than the operator's.</summary>
    public int MaxBodyBytes(Caller caller) =>
        caller.IsOperator ? options.MaxBodyBytes : Math.Min(options.MaxBodyBytes, Math.Max(256, options.MaxPlayerBodyBytes));

    /// <summary>Refuses a player's write that the record's shape, the quota or the rate does not allow.</summary>
    public async Task CheckAsync(Caller caller, IReadOnlyList<string> path, TreeValue? value, CancellationToken cancel = default)
    {
        if (caller.IsOperator || caller.UserId is not { } uid)
        {
            return;
        }
        await AdmitAsync(uid, cancel).ConfigureAwait(false);
        switch (path)
        {
            case ["users", var owner, ..] when owner == uid:
                await CheckOwnRecordAsync(uid, path, value, cancel).ConfigureAwait(false);
                break;
            case ["users", _, _, "paytmid"]:
                CheckWallet(value);
                break;
            case ["users", _, _] when value is TreeObject request:
                foreach (var member in request.Members.Where(m => m.Key == "paytmid"))
                {
                    CheckWallet(member.Value);
                }
                break;
        }
    }

    /// <summary>An increment by a player counts against the rate and must add to an integer member of the record.</summary>
    public async Task CheckIncrementAsync(Caller caller, IReadOnlyList<string> path, CancellationToken cancel = default)
    {
        if (caller.IsOperator || caller.UserId is not { } uid)
        {
            return;
        }
        await AdmitAsync(uid, cancel).ConfigureAwait(false);
        if (path is not [_, _, var member] || !RecordMembers.TryGetValue(member, out var kind) || kind.Type != JsonValueKind.Number)
        {
            throw ClientError.BadRequest("only an integer member of the player record can be counted on");
        }
    }

    private async Task CheckOwnRecordAsync(string uid, IReadOnlyList<string> path, TreeValue? value, CancellationToken cancel)
    {
        if (value is null)
        {
            throw new ClientError(StatusCodes.Status403Forbidden, "a player record and its members are never deleted");
        }
        switch (path)
        {
            case [_, _]:
                if (value is not TreeObject record)
                {
                    throw ClientError.BadRequest("a player record is a JSON object of its members");
                }
                foreach (var (member, memberValue) in record.Members)
                {
                    CheckMember(member, memberValue);
                }
                CheckQuota(record.Members.Select(m => (m.Key, Size(m.Value))));
                break;
            case [_, _, var member]:
                CheckMember(member, value);
                // The record as stored, with this member as it would be: with the shared database read in one query
                // rather than one per member; in memory each member is a lookup.
                var stored = tree.Shared ? StoredMembers(await tree.ReadAsync(["users", uid], cancel).ConfigureAwait(false)) : null;
                CheckQuota(RecordMembers.Keys
                    .Select(m => (m, m == member ? Size(value) : Size(stored is null ? tree.Read(["users", uid, m]) : stored.GetValueOrDefault(m))))
                    .Where(m => m.Item2.nodes > 0));
                break;
            default:
                throw ClientError.BadRequest("the members of a player record hold single values; there is nothing below them");
        }
    }

    private static void CheckMember(string member, TreeValue value)
    {
        if (!RecordMembers.TryGetValue(member, out var kind))
        {
            throw ClientError.BadRequest($"a player record has no member \"{Shown(member)}\"; its members are {string.Join(", ", RecordMembers.Keys)}");
        }
        var raw = (value as TreeLeaf)?.Raw;
        if (kind.Type == JsonValueKind.Number)
        {
            if (TreeLeaf.IntegerOf(raw) is null)
            {
                throw ClientError.BadRequest($"\"{member}\" holds a whole number");
            }
            return;
        }
        if (TreeLeaf.StringOf(raw) is not { } text)
        {
            throw ClientError.BadRequest($"\"{member}\" holds a string");
        }
        if (text.Length > kind.MaxLength)
        {
            throw ClientError.BadRequest($"\"{member}\" may be at most {kind.MaxLength} characters long");
        }
    }

    private void CheckQuota(IEnumerable<(string member, (int nodes, int bytes) size)> members)
    {
        int nodes = 0, bytes = 0;
        foreach (var (member, size) in members)
        {
            nodes += size.nodes;
            bytes += Encoding.UTF8.GetByteCount(member) + 3 + size.bytes;
        }
        if (nodes > Math.Max(1, options.MaxNodesPerPlayer) || bytes > Math.Max(64, options.MaxBytesPerPlayer))
        {
            throw new ClientError(StatusCodes.Status413PayloadTooLarge,
                $"a player record may hold at most {options.MaxNodesPerPlayer} values and {options.MaxBytesPerPlayer} bytes");
        }
    }

    private static void CheckWallet(TreeValue? value)
    {
        if (value is null)
        {
            return;
        }
        if (TreeLeaf.StringOf((value as TreeLeaf)?.Raw) is not { } wallet)
        {
            throw ClientError.BadRequest("a wallet id is a string");
        }
        if (wallet.Length > MaxWalletLength)
        {
            throw ClientError.BadRequest($"a wallet id may be at most {MaxWalletLength} characters long");
        }
        if (wallet.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029'))
        {
            throw ClientError.BadRequest("a wallet id may not contain control characters or line breaks");
        }
    }

    /// <summary>A token bucket per player: a burst for a screen's few writes at once, then a steady rate.</summary>
    private async Task AdmitAsync(string uid, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        if (shared is not null)
        {
            if (!await shared.TryTakeAsync(uid, Math.Max(1, options.WriteBurst), Math.Max(0, options.WritesPerSecond), now, cancel).ConfigureAwait(false))
            {
                throw ClientError.TooMany("too many writes; slow down and try again in a moment");
            }
            return;
        }
        if (buckets.Count > 100_000)
        {
            foreach (var (key, old) in buckets)
            {
                lock (old)
                {
                    if (old.Refilled(now, options) >= options.WriteBurst)
                    {
                        buckets.TryRemove(key, out _);
                    }
                }
            }
        }
        var bucket = buckets.GetOrAdd(uid, _ => new Bucket { tokens = Math.Max(1, options.WriteBurst), last = now });
        lock (bucket)
        {
            bucket.tokens = bucket.Refilled(now, options);
            bucket.last = now;
            if (bucket.tokens < 1)
            {
                throw ClientError.TooMany("too many writes; slow down and try again in a moment");
            }
            bucket.tokens -= 1;
        }
    }

    private static (int nodes, int bytes) Size(TreeValue? value) => value switch
    {
        TreeLeaf leaf => (1, Encoding.UTF8.GetByteCount(leaf.Raw)),
        TreeObject obj => obj.Members.Aggregate((nodes: 0, bytes: 2), (sum, m) =>
        {
            var inner = Size(m.Value);
            return (sum.nodes + inner.nodes, sum.bytes + Encoding.UTF8.GetByteCount(m.Key) + 3 + inner.bytes);
        }),
        _ => (0, 0),
    };

    /// <summary>The record's known members, as their raw JSON.</summary>
    private static Dictionary<string, string> StoredMembers(string? record)
    {
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        if (record is null)
        {
            return members;
        }
        using var json = JsonDocument.Parse(record);
        if (json.RootElement.ValueKind != JsonValueKind.Object)
        {
            return members;
        }
        foreach (var member in json.RootElement.EnumerateObject())
        {
            if (RecordMembers.ContainsKey(member.Name))
            {
                members[member.Name] = member.Value.GetRawText();
            }
        }
        return members;
    }

    // The stored members are scalars, read back as their raw JSON.
    private static (int nodes, int bytes) Size(string? raw) => raw is null ? (0, 0) : (1, Encoding.UTF8.GetByteCount(raw));

    private static string Shown(string key) => key.Length > 40 ? key[..40] + "..." : key;

    private sealed class Bucket
    {
        public double tokens;
        public DateTimeOffset last;

        public double Refilled(DateTimeOffset now, DataOptions options) =>
            Math.Min(Math.Max(1, options.WriteBurst), tokens + Math.Max(0, (now - last).TotalSeconds) * Math.Max(0, options.WritesPerSecond));
    }
}

/// <summary>The JSON type of a record member, and for text its longest length.</summary>
public sealed record MemberKind(JsonValueKind Type, int MaxLength)
{
    public static readonly MemberKind Integer = new(JsonValueKind.Number, 0);

    public static MemberKind Text(int maxLength) => new(JsonValueKind.String, maxLength);
}
