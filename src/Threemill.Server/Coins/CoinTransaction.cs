using System.Data.Common;
using System.Globalization;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Coins;

/// <summary>
/// What a coin change's body sees while it runs inside the database transaction: the balances as stored, the ledger
/// lines it adds, and the connection for the change's own checks and writes (a redeem request, a once-per-account
/// mark). Nothing it does is visible to anyone until the transaction commits; a refusal (or any exception) rolls all
/// of it back. With the local database bodies run one at a time on its writer; with the shared one a balance's row
/// is locked when the body first reads it, and a body that met another change may run again from the start, so a
/// body keeps nothing outside the transaction, is short, and never waits.
/// </summary>
public sealed class CoinTransaction : IChange
{
    private readonly Database database;
    private readonly TreeService tree;
    private readonly Dictionary<string, Balance> balances = new(StringComparer.Ordinal);
    private readonly List<PendingLine> lines = [];

    private readonly ISet<string> players;

    /// <param name="players">
    /// The players whose balances an earlier run of the same change read, if it ran before: their rows are locked
    /// first, in order, and the players this run reads are added.
    /// </param>
    internal CoinTransaction(Database database, TreeService tree, DbConnection connection, string operation, DateTimeOffset now, ISet<string> players)
    {
        this.database = database;
        this.tree = tree;
        this.players = players;
        Connection = connection;
        Operation = operation;
        Now = now;
        if (database.Shared)
        {
            Lock([.. players]);
        }
    }

    /// <summary>The writer's connection, inside the open transaction.</summary>
    public DbConnection Connection { get; }

    public string Operation { get; }

    public DateTimeOffset Now { get; }

    /// <summary>Set by the body to answer something other than its first ledger line (see <see cref="Answer"/>).</summary>
    internal CoinResult? Result { get; private set; }

    /// <summary>A refusal the body wants kept with its writes (a contested win closes the match and says so).</summary>
    internal CoinRefusal? Declined { get; private set; }

    internal IReadOnlyList<PendingLine> Lines => lines;

    internal IEnumerable<Balance> Changed => balances.Values.Where(b => b.Changed);

    /// <summary>Refuses the operation: nothing of it is kept. Never returns.</summary>
    public void Refuse(string code, string message, int status = StatusCodes.Status409Conflict) =>
        throw new CoinRefused(new CoinRefusal(code, message, status));

    /// <summary>
    /// Reads (and with the shared database locks) the balances of several players at once, in one fixed order, so
    /// that two changes of the same two players wait for each other instead of each holding one.
    /// </summary>
    public void Lock(params string[] userIds)
    {
        foreach (var userId in userIds.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            Find(userId);
        }
    }

    /// <summary>The player's balance as it stands in this transaction, or null when the player has no record.</summary>
    public long? BalanceOf(string userId) => Find(userId)?.Value;

    /// <summary>The balance, refusing the operation when the player has no record.</summary>
    public long RequireBalance(string userId) => Find(userId)?.Value ?? throw new CoinRefused(new CoinRefusal(CoinCodes.NoRecord,
        "this player has no record yet, so no coins can be counted for it"));

    /// <summary>
    /// Adds <paramref name="amount"/> (negative takes) to the balance, with one ledger line under this change's
    /// operation, or under <paramref name="operation"/> when the change pays out for another (a loss report that
    /// pays the winner's waiting claim books a win).
    /// </summary>
    public long Add(string userId, long amount, string reference, string? operation = null)
    {
        var balance = Find(userId) ?? throw new CoinRefused(new CoinRefusal(CoinCodes.NoRecord,
            "this player has no record yet, so no coins can be counted for it"));
        var after = balance.Value + amount;
        if (after is < int.MinValue or > int.MaxValue)
        {
            Refuse(CoinCodes.BalanceRange, "that change would take the balance out of its range");
        }
        balance.Value = after;
        balance.Changed = true;
        lines.Add(new PendingLine(userId, operation ?? Operation, amount, after, reference));
        return after;
    }

    /// <summary>Sets the balance to <paramref name="value"/>; the ledger line carries the difference.</summary>
    public long SetTo(string userId, long value, string reference) => Add(userId, value - RequireBalance(userId), reference);

    /// <summary>Whether the player's ledger already holds a line of this operation (a once-per-account check).</summary>
    public bool HasLine(string userId, string operation)
    {
        // With the balance's row locked first, a change of the same player on another node that is adding such a line
        // has committed by the time the ledger is read.
        Find(userId);
        if (lines.Any(l => l.UserId == userId && l.Operation == operation))
        {
            return true;
        }
        var query = database.Statement("SELECT 1 FROM coin_ledger WHERE uid = @uid AND operation = @op LIMIT 1", "@uid", "@op");
        query.Parameters["@uid"].Value = userId;
        query.Parameters["@op"].Value = operation;
        return query.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Answers with this player's balance as it stands at the end of the change, an amount and a reference, instead of
    /// the first ledger line (for an operation that may add no line, such as a reported loss).
    /// </summary>
    public void Answer(string userId, long amount, string reference, bool pending = false) =>
        Result = new CoinResult(Operation, amount, RequireBalance(userId), reference, pending);

    /// <summary>Keeps the body's writes, and answers the caller with a refusal (stored under the key like any answer).</summary>
    public void Decline(string code, string message, int status = StatusCodes.Status409Conflict) =>
        Declined = new CoinRefusal(code, message, status);

    /// <summary>What a body appends to a SELECT of a row it is about to change, to lock it until the commit ("" with the local database).</summary>
    public string ForUpdate => database.ForUpdate;

    /// <summary>A prepared statement of the writer, for the body's own reads and writes.</summary>
    public DbCommand Statement(string sql, params string[] parameters) => database.Statement(sql, parameters);

    private Balance? Find(string userId)
    {
        if (balances.TryGetValue(userId, out var known))
        {
            return known;
        }
        string[] path = ["users", userId, "coin"];
        long id;
        string? raw;
        if (database.Shared)
        {
            // The row is locked as it is read, so no other change of this balance can come between this read and the commit.
            // Rows are locked in the order of their players' ids, so that no two changes each hold a row the other
            // waits for. A row that comes before one already held is only taken when it is free; otherwise the change
            // runs again, and that run locks every row the change needs in order before the body starts.
            players.Add(userId);
            var inOrder = balances.Keys.All(held => string.CompareOrdinal(held, userId) < 0);
            var waited = System.Diagnostics.Stopwatch.GetTimestamp();
            var locked = tree.SharedLeaf(path, wait: inOrder);
            Hosting.ServiceMetrics.LockWaitSeconds.Record(System.Diagnostics.Stopwatch.GetElapsedTime(waited).TotalSeconds);
            if (locked is not { } leaf)
            {
                return null;
            }
            (id, raw) = leaf;
        }
        else
        {
            if (tree.LeafId(path) is not { } found)
            {
                return null;
            }
            id = found;
            var query = database.Statement("SELECT value FROM nodes WHERE id = @id", "@id");
            query.Parameters["@id"].Value = id;
            raw = query.ExecuteScalar() as string;
        }
        if (raw is null || TreeLeaf.IntegerOf(raw) is not { } value)
        {
            return null;
        }
        var balance = new Balance(userId, id, value);
        balances[userId] = balance;
        return balance;
    }

    internal void WriteBalances()
    {
        var update = database.Statement("UPDATE nodes SET value = @value WHERE id = @id", "@id", "@value");
        foreach (var balance in Changed)
        {
            update.Parameters["@id"].Value = balance.NodeId;
            update.Parameters["@value"].Value = balance.Raw;
            update.ExecuteNonQuery();
        }
    }

    internal sealed class Balance(string userId, long nodeId, long value)
    {
        public string UserId { get; } = userId;
        public long NodeId { get; } = nodeId;
        public long Value { get; set; } = value;
        public bool Changed { get; set; }
        public long LastLine { get; set; }
        public string Raw => Value.ToString(CultureInfo.InvariantCulture);
    }

    internal sealed record PendingLine(string UserId, string Operation, long Amount, long Balance, string Reference);
}
