using System.Data.Common;
using System.Text.Json;
using Npgsql;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Coins;

/// <summary>
/// The only writer of every player's "coin". A change runs as one body inside one database transaction: it reads
/// balances, checks what it must, adds ledger lines and makes its own writes; the balances, the lines and the
/// idempotency key are stored together or not at all. A retry under the same key gets the first answer and
/// changes nothing. The tree's copy of a balance is brought up to date only once the transaction has committed,
/// so no reader ever sees a balance whose ledger line might still be lost.
///
/// With the local database bodies run on its single writer, one after another, and changes of many players share one
/// commit. With the shared database each change is a serializable transaction of its own: a balance's row is locked
/// when the body first reads it, so two changes of one balance queue on it whichever node runs them; a change that
/// met another (a deadlock, a serialization failure, its key just taken on another node) is run again from the start,
/// and the run after a taken key finds the first answer under it.
/// </summary>
public sealed class CoinService
{

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly Database database;
    private readonly TreeService tree;
    private readonly TimeProvider clock;
    private readonly Lock memoryGate = new();
    private readonly Dictionary<string, long> shownLine = new(StringComparer.Ordinal);

    public CoinService(Database database, TreeService tree, TimeProvider clock)
    {
        this.database = database;
        this.tree = tree;
        this.clock = clock;
    }

    /// <summary>
    /// Applies one change. <paramref name="scope"/> owns the key (the player's id, or "operator"/"service"), so two
    /// players' keys never collide. Refusals come as <see cref="CoinRefused"/>; nothing is changed by one.
    /// </summary>
    public async Task<CoinResult> ApplyAsync(string scope, string key, string operation, Action<CoinTransaction> body)
    {
        CheckKey(key);
        // The players a run read, kept for the next run should this one meet another change.
        var players = new HashSet<string>(StringComparer.Ordinal);
        var outcome = await database.WriteLockedAsync(c => Run(c, scope, key, operation, body, players)).ConfigureAwait(false);
        if (outcome.Error is { } error)
        {
            throw error;
        }
        Hosting.ServiceMetrics.CoinOperations.Add(1, new KeyValuePair<string, object?>("operation", operation),
            new KeyValuePair<string, object?>("outcome", outcome.Refusal is not null ? "refused" : outcome.Changed.Count == 0 && outcome.Result is not null ? "answered" : "ok"));
        if (operation == CoinOps.Fee && outcome.Refusal is null)
        {
            Hosting.ServiceMetrics.Matches.Add(1, new KeyValuePair<string, object?>("event", "opened"));
        }

        lock (memoryGate)
        {
            foreach (var balance in outcome.Changed)
            {
                if (shownLine.GetValueOrDefault(balance.UserId) < balance.LastLine)
                {
                    shownLine[balance.UserId] = balance.LastLine;
                    tree.SetCommittedLeaf(["users", balance.UserId, "coin"], balance.NodeId, balance.Raw);
                }
            }
        }
        return outcome.Refusal is { } refusal ? throw new CoinRefused(refusal) : outcome.Result!;
    }

    public static void CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > CoinWire.MaxKeyLength)
        {
            throw new CoinRefused(new CoinRefusal(CoinCodes.BadKey,
                $"every coin request needs a \"key\" of 1 to {CoinWire.MaxKeyLength} characters", StatusCodes.Status400BadRequest));
        }
    }

    private Outcome Run(DbConnection connection, string scope, string key, string operation, Action<CoinTransaction> body, ISet<string> players)
    {
        try
        {
            // The savepoint goes with the first statement and its release with the last: round trips made while every
            // node's writer waits on the shared lock are the cost of a coin operation.
            var earlier = database.Statement("SAVEPOINT coin; SELECT operation, answer FROM coin_keys WHERE scope = @scope AND key = @key", "@scope", "@key");
            earlier.Parameters["@scope"].Value = scope;
            earlier.Parameters["@key"].Value = key;
            using (var reader = earlier.ExecuteReader())
            {
                if (reader.Read())
                {
                    var (op, answer) = (reader.GetString(0), reader.GetString(1));
                    reader.Close();
                    Run("RELEASE coin");
                    return op == operation
                        ? Stored.Read(answer)
                        : Outcome.Refused(new CoinRefusal(CoinCodes.KeyReused, "this key was already used for a different coin operation"));
                }
            }
            var tx = new CoinTransaction(database, tree, connection, operation, clock.GetUtcNow(), players);
            body(tx);
            if (connection is NpgsqlConnection shared)
            {
                return Keep(shared, tx, scope, key, operation);
            }
            tx.WriteBalances();
            var insert = database.Statement(
                "INSERT INTO coin_ledger (uid, at, operation, amount, balance, reference) VALUES (@uid, @at, @op, @amount, @balance, @ref) RETURNING id",
                "@uid", "@at", "@op", "@amount", "@balance", "@ref");
            var changed = tx.Changed.ToDictionary(b => b.UserId);
            foreach (var line in tx.Lines)
            {
                insert.Parameters["@uid"].Value = line.UserId;
                insert.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
                insert.Parameters["@op"].Value = line.Operation;
                insert.Parameters["@amount"].Value = line.Amount;
                insert.Parameters["@balance"].Value = line.Balance;
                insert.Parameters["@ref"].Value = line.Reference;
                changed[line.UserId].LastLine = (long)insert.ExecuteScalar()!;
            }
            var result = tx.Result ?? (tx.Lines.Count > 0
                ? new CoinResult(operation, tx.Lines[0].Amount, tx.Lines[0].Balance, tx.Lines[0].Reference)
                : throw new InvalidOperationException($"the {operation} change neither added a line nor gave an answer"));
            var outcome = new Outcome(tx.Declined is null ? result : null, tx.Declined, null, [.. changed.Values]);
            var keep = database.Statement("INSERT INTO coin_keys (scope, key, operation, answer, at) VALUES (@scope, @key, @op, @answer, @at); RELEASE coin",
                "@scope", "@key", "@op", "@answer", "@at");
            keep.Parameters["@scope"].Value = scope;
            keep.Parameters["@key"].Value = key;
            keep.Parameters["@op"].Value = operation;
            keep.Parameters["@answer"].Value = Stored.Write(outcome);
            keep.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
            keep.ExecuteNonQuery();
            return outcome;
        }
        catch (Exception e) when (!database.IsRetryable(e))
        {
            if (connection.State != System.Data.ConnectionState.Open)
            {
                // The connection broke (the database went away): nothing of the change is kept, and the failure
                // is the answer.
                return new Outcome(null, null, e, []);
            }
            Run("ROLLBACK TO coin; RELEASE coin");
            // With the shared database the same key may have been applied on another node while this body waited for
            // its rows (a retry sent to two nodes at once): its answer, not this run's refusal, is the answer.
            if (e is CoinRefused && database.Shared && Earlier(scope, key, operation) is { } first)
            {
                return first;
            }
            return e is CoinRefused refused ? Outcome.Refused(refused.Refusal) : new Outcome(null, null, e, []);
        }
    }

    /// <summary>The answer kept under the key, or null when there is none.</summary>
    private Outcome? Earlier(string scope, string key, string operation)
    {
        var earlier = database.Statement("SELECT operation, answer FROM coin_keys WHERE scope = @scope AND key = @key", "@scope", "@key");
        earlier.Parameters["@scope"].Value = scope;
        earlier.Parameters["@key"].Value = key;
        using var reader = earlier.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return reader.GetString(0) == operation
            ? Stored.Read(reader.GetString(1))
            : Outcome.Refused(new CoinRefusal(CoinCodes.KeyReused, "this key was already used for a different coin operation"));
    }

    private void Run(string sql) => database.Statement(sql).ExecuteNonQuery();

    /// <summary>
    /// With the shared database: the ledger lines, the balances and the key in one round trip, the lines first so that
    /// their ids come back as the first results.
    /// </summary>
    private static Outcome Keep(NpgsqlConnection connection, CoinTransaction tx, string scope, string key, string operation)
    {
        var result = tx.Result ?? (tx.Lines.Count > 0
            ? new CoinResult(operation, tx.Lines[0].Amount, tx.Lines[0].Balance, tx.Lines[0].Reference)
            : throw new InvalidOperationException($"the {operation} change neither added a line nor gave an answer"));
        var changed = tx.Changed.ToDictionary(b => b.UserId);
        var outcome = new Outcome(tx.Declined is null ? result : null, tx.Declined, null, [.. changed.Values]);
        var at = tx.Now.ToUnixTimeMilliseconds();
        using var batch = new NpgsqlBatch(connection);
        foreach (var line in tx.Lines)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(
                "INSERT INTO coin_ledger (uid, at, operation, amount, balance, reference) VALUES ($1, $2, $3, $4, $5, $6) RETURNING id")
            {
                Parameters = { new() { Value = line.UserId }, new() { Value = at }, new() { Value = line.Operation },
                    new() { Value = line.Amount }, new() { Value = line.Balance }, new() { Value = line.Reference } },
            });
        }
        foreach (var balance in changed.Values)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE nodes SET value = $1 WHERE id = $2")
            {
                Parameters = { new() { Value = balance.Raw }, new() { Value = balance.NodeId } },
            });
        }
        batch.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO coin_keys (scope, key, operation, answer, at) VALUES ($1, $2, $3, $4, $5)")
        {
            Parameters = { new() { Value = scope }, new() { Value = key }, new() { Value = operation }, new() { Value = Stored.Write(outcome) }, new() { Value = at } },
        });
        batch.BatchCommands.Add(new NpgsqlBatchCommand("RELEASE coin"));
        using (var reader = batch.ExecuteReader())
        {
            foreach (var line in tx.Lines)
            {
                reader.Read();
                changed[line.UserId].LastLine = reader.GetInt64(0);
                reader.NextResult();
            }
            // The rest answer no rows; reading on through them brings up any failure (a key taken meanwhile).
            while (reader.NextResult())
            {
            }
        }
        return outcome;
    }

    /// <summary>The player's lines, newest first, older than line <paramref name="before"/> when it is given.</summary>
    public LedgerPage Ledger(string userId, int limit, long? before)
    {
        limit = Math.Clamp(limit, 1, CoinWire.MaxLedgerPage);
        using var connection = database.OpenRead();
        using var query = LedgerQuery(connection, userId, limit, before);
        using var reader = query.ExecuteReader();
        var lines = new List<LedgerLine>();
        while (reader.Read())
        {
            lines.Add(LedgerLineOf(reader));
        }
        return PageOf(lines, limit);
    }

    /// <summary>As <see cref="Ledger"/>, without holding a thread while the database answers (PostgreSQL).</summary>
    public async Task<LedgerPage> LedgerAsync(string userId, int limit, long? before, CancellationToken cancel = default)
    {
        limit = Math.Clamp(limit, 1, CoinWire.MaxLedgerPage);
        var connection = await database.OpenReadAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var lines = await LedgerQuery(connection, userId, limit, before).RowsAsync(LedgerLineOf, cancel).ConfigureAwait(false);
            return PageOf(lines, limit);
        }
    }

    private static DbCommand LedgerQuery(DbConnection connection, string userId, int limit, long? before)
    {
        var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, at, operation, amount, balance, reference FROM coin_ledger
            WHERE uid = @uid AND id < @before ORDER BY id DESC LIMIT @limit
            """;
        query.With("@uid", userId);
        query.With("@before", before ?? long.MaxValue);
        query.With("@limit", limit + 1);
        return query;
    }

    private static LedgerLine LedgerLineOf(DbDataReader reader) =>
        new(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2),
            reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5));

    private static LedgerPage PageOf(List<LedgerLine> lines, int limit)
    {
        var more = lines.Count > limit;
        if (more)
        {
            lines.RemoveAt(limit);
        }
        return new LedgerPage(lines, more ? lines[^1].Id : null);
    }

    /// <summary>The ledger lines written since <paramref name="since"/>, counted per operation with the coins they moved.</summary>
    public IReadOnlyList<OperationCount> OperationsSince(DateTimeOffset since)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT operation, COUNT(*), CAST(SUM(amount) AS BIGINT) FROM coin_ledger WHERE at >= @since GROUP BY operation ORDER BY operation";
        query.With("@since", since.ToUnixTimeMilliseconds());
        using var reader = query.ExecuteReader();
        var counts = new List<OperationCount>();
        while (reader.Read())
        {
            counts.Add(new OperationCount(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        return counts;
    }

    /// <summary>
    /// Every player whose balance is not the sum of their ledger lines, or whose last line does not end on the balance.
    /// Empty when the books are right. Run it while no operation is under way: a balance just committed reaches the
    /// tree a moment after its line reaches the ledger.
    /// </summary>
    public IReadOnlyList<AuditFinding> Audit() =>
        Findings(Sums(database.Read(c => SumsQuery(c).Rows(SumRow))), tree.Read(["users"]));

    /// <summary>As <see cref="Audit"/>, without holding a thread while the database answers.</summary>
    public async Task<IReadOnlyList<AuditFinding>> AuditAsync(CancellationToken cancel = default)
    {
        var sums = Sums(await database.ReadAsync(c => SumsQuery(c).RowsAsync(SumRow, cancel), cancel).ConfigureAwait(false));
        return Findings(sums, await tree.ReadAsync(["users"], cancel).ConfigureAwait(false));
    }

    private static DbCommand SumsQuery(DbConnection connection) => connection.Query("""
        SELECT uid, CAST(SUM(amount) AS BIGINT), (SELECT balance FROM coin_ledger l2 WHERE l2.uid = l.uid ORDER BY id DESC LIMIT 1)
        FROM coin_ledger l GROUP BY uid
        """);

    private static (string Uid, long Sum, long Last) SumRow(DbDataReader reader) => (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2));

    private static Dictionary<string, (long Sum, long Last)> Sums(List<(string Uid, long Sum, long Last)> rows)
    {
        var sums = new Dictionary<string, (long Sum, long Last)>(StringComparer.Ordinal);
        foreach (var (uid, sum, last) in rows)
        {
            sums[uid] = (sum, last);
        }
        return sums;
    }

    private static List<AuditFinding> Findings(Dictionary<string, (long Sum, long Last)> sums, string? users)
    {
        var findings = new List<AuditFinding>();
        var players = new HashSet<string>(StringComparer.Ordinal);
        if (users is not null)
        {
            using var json = JsonDocument.Parse(users);
            foreach (var member in json.RootElement.EnumerateObject())
            {
                players.Add(member.Name);
                long? balance = member.Value.ValueKind == JsonValueKind.Object && member.Value.TryGetProperty("coin", out var coin)
                    && coin.TryGetInt64(out var value) ? value : null;
                if (balance is null && !sums.ContainsKey(member.Name))
                {
                    continue;
                }
                var (sum, last) = sums.TryGetValue(member.Name, out var s) ? s : (0, 0);
                if (balance != sum || (sums.ContainsKey(member.Name) && last != balance))
                {
                    findings.Add(new AuditFinding(member.Name, balance, sum, sums.ContainsKey(member.Name) ? last : null));
                }
            }
        }
        foreach (var (uid, (sum, last)) in sums)
        {
            if (!players.Contains(uid))
            {
                findings.Add(new AuditFinding(uid, null, sum, last));
            }
        }
        return findings;
    }

    private sealed record Outcome(CoinResult? Result, CoinRefusal? Refusal, Exception? Error, IReadOnlyList<CoinTransaction.Balance> Changed)
    {
        public static Outcome Refused(CoinRefusal refusal) => new(null, refusal, null, []);
    }

    // The first answer, as kept under its key: a result or a refusal that was kept with its writes.
    private sealed record Stored(CoinResult? Result, CoinRefusal? Refusal)
    {
        public static string Write(Outcome outcome) => JsonSerializer.Serialize(new Stored(outcome.Result, outcome.Refusal), Json);

        public static Outcome Read(string text)
        {
            var stored = JsonSerializer.Deserialize<Stored>(text, Json)!;
            return new Outcome(stored.Result, stored.Refusal, null, []);
        }
    }
}

/// <summary>Ledger lines of one operation within a span of time, and the coins they moved together.</summary>
public sealed record OperationCount(string Operation, long Lines, long Coins);

/// <summary>A player whose books do not add up: the balance held (null: no record), the ledger's sum and last balance.</summary>
public sealed record AuditFinding(string UserId, long? Balance, long LedgerSum, long? LastLineBalance);
