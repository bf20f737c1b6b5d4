using System.Data.Common;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Redeem;

/// <summary>
/// Redeem requests, kept by account. Filing one is a single coin change: the checks, the 500 coins off with their
/// ledger line, the filing as a row of its own (account, amount, wallet, time), and the request under
/// users/{administrator}/{account id} with "email", "paytmid" and "coins", all in one transaction. The request node
/// keeps the layout the operator's list always read; it is keyed by the account, so no display name can block
/// another player's request. Every filing stays in the filings table, open until the operator marks it paid or
/// refuses it; a refusal gives the coins back with a reason the player sees.
/// </summary>
public sealed class RedeemDesk
{
    /// <summary>Open filings listed at once, oldest first.</summary>
    public const int MaxListed = 200;

    public const int MaxReason = 200;

    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly CoinService coins;
    private readonly CoinSettings settings;
    private readonly TreeService tree;
    private readonly AdminRecord admin;
    private readonly IAccountStore accounts;
    private readonly Database database;
    private readonly RedeemableCoins redeemable;
    private readonly TimeProvider clock;

    public RedeemDesk(CoinService coins, CoinSettings settings, TreeService tree, AdminRecord admin, IAccountStore accounts, Database database,
        RedeemableCoins redeemable, TimeProvider clock)
    {
        this.coins = coins;
        this.settings = settings;
        this.tree = tree;
        this.admin = admin;
        this.accounts = accounts;
        this.database = database;
        this.redeemable = redeemable;
        this.clock = clock;
        database.CreateTables(RedeemTables.RefusalSchema, RedeemTables.RefusalPostgresSchema);
    }

    /// <summary>How long an account must exist before it can file.</summary>
    public TimeSpan MinimumAge => TimeSpan.FromDays(Math.Max(0, settings.RedeemAccountDays));

    /// <summary>
    /// Files the player's request for <paramref name="paytmid"/>, with the e-mail address of their account and the
    /// balance the service holds, and takes <see cref="RedeemWire.Price"/> coins off. Only a confirmed address, an
    /// account old enough and at least the price in redeemable coins file.
    /// </summary>
    public async Task<CoinResult> FileAsync(string userId, string? paytmid, string key)
    {
        Refuse(RedeemRules.CheckWallet(paytmid));
        var wallet = paytmid!;
        var account = accounts.FindById(userId);
        if (account is null || await tree.ReadIntegerAsync(["users", userId, "coin"]).ConfigureAwait(false) is not { } held)
        {
            throw new CoinRefused(RedeemRules.NoRecord);
        }
        Refuse(RedeemRules.CheckAccount(account, clock.GetUtcNow(), MinimumAge));
        var sources = await redeemable.SourcesAsync(userId, held).ConfigureAwait(false);
        return await Guarded(coins.ApplyAsync(userId, key, CoinOps.Redeem, tx =>
        {
            var before = tx.RequireBalance(userId);
            var now = RedeemableCoins.InChange(tx, userId, sources);
            if (before < RedeemWire.Price)
            {
                throw new CoinRefused(RedeemRules.LowBalance(before));
            }
            if (now.Redeemable < RedeemWire.Price)
            {
                throw new CoinRefused(RedeemRules.NotRedeemable(now.Redeemable));
            }
            var name = tree.ReadString(["users", userId, "name1"]) ?? "";
            tx.Add(userId, -RedeemWire.Price, $"request, wallet {wallet}");
            var insert = tx.Statement("""
                INSERT INTO redeem_filings (name, uid, email, paytmid, coins, amount, filed)
                VALUES (@name, @uid, @email, @paytmid, @coins, @amount, @filed)
                """, "@name", "@uid", "@email", "@paytmid", "@coins", "@amount", "@filed");
            insert.Parameters["@name"].Value = name;
            insert.Parameters["@uid"].Value = userId;
            insert.Parameters["@email"].Value = account.Email;
            insert.Parameters["@paytmid"].Value = wallet;
            insert.Parameters["@coins"].Value = before;
            insert.Parameters["@amount"].Value = RedeemWire.Price;
            insert.Parameters["@filed"].Value = tx.Now.ToUnixTimeMilliseconds();
            insert.ExecuteNonQuery();
            // Last, so that no refusal can follow a change memory has already made.
            tree.WriteInTransaction(RequestPath(userId), Request(account.Email, wallet, before));
        })).ConfigureAwait(false);
    }

    /// <summary>
    /// Marks one open filing paid: a ledger line of 0 coins on the filer's ledger whose reference says who was paid,
    /// when and how much; the filing keeps it too, and once the account has no open filing left its request leaves
    /// the administrator record. Marking the same filing paid again pays nothing more.
    /// </summary>
    public async Task<RedeemPayout> MarkPaidAsync(long filingId)
    {
        var filing = await FindCommittedAsync(filingId).ConfigureAwait(false) ?? throw new CoinRefused(RedeemRules.NothingOpen(filingId));
        RedeemPayout? payout = null;
        var answer = await Guarded(coins.ApplyAsync("operator", "paid-" + filingId.ToString(CultureInfo.InvariantCulture), CoinOps.Redeem, tx =>
        {
            var open = FindOpen(filingId) ?? throw new CoinRefused(RedeemRules.NothingOpen(filingId));
            var at = tx.Now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
            var reference = $"paid {open.Amount} coins to wallet {open.Paytmid} on {at} (request {open.Id})";
            tx.Add(open.UserId, 0, reference);
            var update = tx.Statement("UPDATE redeem_filings SET paid = @paid, paid_reference = @ref WHERE id = @id", "@paid", "@ref", "@id");
            update.Parameters["@paid"].Value = tx.Now.ToUnixTimeMilliseconds();
            update.Parameters["@ref"].Value = reference;
            update.Parameters["@id"].Value = open.Id;
            update.ExecuteNonQuery();
            tx.Answer(open.UserId, 0, reference);
            ClearRequestIfDone(open.UserId);
            payout = new RedeemPayout(open.Id, open.Name, open.UserId, open.Paytmid, open.Amount, reference);
        })).ConfigureAwait(false);
        // A payout made meanwhile under the same key runs no body; its first answer still names it.
        return payout ?? new RedeemPayout(filing.Id, filing.Name, filing.UserId, filing.Paytmid, filing.Amount, answer.Reference);
    }

    /// <summary>
    /// Refuses one open filing: its coins go back to the player with a ledger line naming the reason, which the
    /// player sees with their requests.
    /// </summary>
    public async Task<RedeemPayout> RefuseAsync(long filingId, string? reason)
    {
        if (reason is null || reason.Trim().Length == 0 || reason.Length > MaxReason || reason.Any(RedeemWire.BreaksLines))
        {
            throw new CoinRefused(CoinRefusal.BadInput($"a refusal needs a reason of 1 to {MaxReason} characters on one line"));
        }
        var filing = await FindCommittedAsync(filingId).ConfigureAwait(false) ?? throw new CoinRefused(RedeemRules.NothingOpen(filingId));
        RedeemPayout? refusal = null;
        var answer = await Guarded(coins.ApplyAsync("operator", "refused-" + filingId.ToString(CultureInfo.InvariantCulture), CoinOps.Redeem, tx =>
        {
            var open = FindOpen(filingId) ?? throw new CoinRefused(RedeemRules.NothingOpen(filingId));
            var reference = $"request {open.Id} refused: {reason.Trim()}";
            tx.Add(open.UserId, open.Amount, reference);
            var insert = tx.Statement("INSERT INTO redeem_refusals (filing, at, reason) VALUES (@id, @at, @reason)", "@id", "@at", "@reason");
            insert.Parameters["@id"].Value = open.Id;
            insert.Parameters["@at"].Value = tx.Now.ToUnixTimeMilliseconds();
            insert.Parameters["@reason"].Value = reason.Trim();
            insert.ExecuteNonQuery();
            ClearRequestIfDone(open.UserId);
            refusal = new RedeemPayout(open.Id, open.Name, open.UserId, open.Paytmid, open.Amount, reference);
        })).ConfigureAwait(false);
        return refusal ?? new RedeemPayout(filing.Id, filing.Name, filing.UserId, filing.Paytmid, filing.Amount, answer.Reference);
    }

    /// <summary>The open filings, oldest first, each with the evidence the operator judges it by.</summary>
    public async Task<IReadOnlyList<FilingEvidence>> OpenAsync(CancellationToken cancel = default)
    {
        var open = await database.ReadAsync(c => c.Query($"SELECT {Columns} FROM redeem_filings f WHERE {IsOpen} ORDER BY id LIMIT @limit")
            .With("@limit", MaxListed).RowsAsync(FilingOf, cancel), cancel).ConfigureAwait(false);
        var now = clock.GetUtcNow();
        var list = new List<FilingEvidence>();
        foreach (var filing in open)
        {
            var account = accounts.FindById(filing.UserId);
            var balance = await tree.ReadIntegerAsync(["users", filing.UserId, "coin"], cancel).ConfigureAwait(false) ?? 0;
            var sources = await redeemable.SourcesAsync(filing.UserId, balance, cancel).ConfigureAwait(false);
            var names = new Dictionary<string, string>();
            foreach (var opponent in sources.Opponents)
            {
                names[opponent.UserId] = await tree.ReadStringAsync(["users", opponent.UserId, "name1"], cancel).ConfigureAwait(false) ?? "";
            }
            list.Add(new FilingEvidence(filing.Id, filing.Name, filing.UserId, filing.Email, filing.Paytmid, filing.Coins, filing.Amount,
                DateTimeOffset.FromUnixTimeMilliseconds(filing.Filed), account?.Created, account?.Verified ?? false, sources, names,
                RedeemRules.Risks(account, now, MinimumAge, sources)));
        }
        return list;
    }

    /// <summary>The player's own latest filings, newest first: open, paid, or refused with the operator's reason.</summary>
    public async Task<IReadOnlyList<PlayerFiling>> MineAsync(string userId, int limit, CancellationToken cancel = default) =>
        await database.ReadAsync(c => MineQuery(c, userId, limit).RowsAsync(PlayerFilingOf, cancel), cancel).ConfigureAwait(false);

    private static DbCommand MineQuery(DbConnection c, string userId, int limit) => c.Query("""
            SELECT f.id, f.amount, f.filed, f.paid, r.at, r.reason FROM redeem_filings f LEFT JOIN redeem_refusals r ON r.filing = f.id
            WHERE f.uid = @uid ORDER BY f.id DESC LIMIT @limit
            """).With("@uid", userId).With("@limit", limit);

    private static PlayerFiling PlayerFilingOf(DbDataReader reader)
    {
        var state = !reader.IsDBNull(3) ? "paid" : !reader.IsDBNull(4) ? "refused" : "open";
        return new PlayerFiling(reader.GetInt64(0), reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), state,
            reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    /// <summary>The latest filings paid out, newest payout first.</summary>
    public IReadOnlyList<PaidFiling> Paid(int limit)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT name, uid, email, paytmid, amount, filed, paid, paid_reference FROM redeem_filings
            WHERE paid IS NOT NULL ORDER BY paid DESC, id DESC LIMIT @limit
            """;
        query.With("@limit", limit);
        using var reader = query.ExecuteReader();
        var list = new List<PaidFiling>();
        while (reader.Read())
        {
            list.Add(new PaidFiling(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)),
                reader.IsDBNull(7) ? "" : reader.GetString(7)));
        }
        return list;
    }

    private const string Columns = "f.id, f.name, f.uid, f.email, f.paytmid, f.coins, f.amount, f.filed";

    private const string IsOpen = "f.paid IS NULL AND NOT EXISTS (SELECT 1 FROM redeem_refusals r WHERE r.filing = f.id)";

    private IReadOnlyList<string> RequestPath(string userId) => ["users", admin.UserId, userId];

    private void ClearRequestIfDone(string userId)
    {
        var left = database.Statement($"SELECT 1 FROM redeem_filings f WHERE f.uid = @uid AND {IsOpen} LIMIT 1", "@uid");
        left.Parameters["@uid"].Value = userId;
        if (left.ExecuteScalar() is null)
        {
            tree.WriteInTransaction(RequestPath(userId), null);
        }
    }

    private static TreeObject Request(string email, string paytmid, long coins) => new(
    [
        new("email", new TreeLeaf(JsonSerializer.Serialize(email, Strings))),
        new(RedeemWire.Wallet, new TreeLeaf(JsonSerializer.Serialize(paytmid, Strings))),
        new("coins", new TreeLeaf(coins.ToString(CultureInfo.InvariantCulture))),
    ]);

    // A failed transaction may leave memory ahead of what was stored.
    private async Task<CoinResult> Guarded(Task<CoinResult> change)
    {
        try
        {
            return await change.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not CoinRefused)
        {
            tree.Reload();
            throw;
        }
    }

    private static void Refuse(CoinRefusal? refusal)
    {
        if (refusal is not null)
        {
            throw new CoinRefused(refusal);
        }
    }

    /// <summary>The filing when it is still open, as the writer's open transaction sees it.</summary>
    private Filing? FindOpen(long id)
    {
        var query = database.Statement($"SELECT {Columns} FROM redeem_filings f WHERE f.id = @id AND {IsOpen}", "@id");
        query.Parameters["@id"].Value = id;
        return ReadFilings(query).SingleOrDefault();
    }

    /// <summary>The filing as committed, while it is open; null when there is no open one of that id.</summary>
    private async Task<Filing?> FindCommittedAsync(long id) =>
        (await database.ReadAsync(c => c.Query($"SELECT {Columns} FROM redeem_filings f WHERE f.id = @id AND {IsOpen}").With("@id", id)
            .RowsAsync(FilingOf, default), default).ConfigureAwait(false)).SingleOrDefault();

    // The writer's statement is kept for its next change, so it is not disposed here.
    private static List<Filing> ReadFilings(DbCommand query)
    {
        using var reader = query.ExecuteReader();
        var list = new List<Filing>();
        while (reader.Read())
        {
            list.Add(FilingOf(reader));
        }
        return list;
    }

    private static Filing FilingOf(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7));

    private sealed record Filing(long Id, string Name, string UserId, string Email, string Paytmid, long Coins, long Amount, long Filed);
}

/// <summary>
/// The filings table, created with the rest of the database when it is opened: every redeem request with the account
/// that filed it, open until it is paid out (then kept with the payout's reference) or refused (the refusals table
/// keeps the reason).
/// </summary>
public static class RedeemTables
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS redeem_filings (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, uid TEXT NOT NULL,
            email TEXT NOT NULL, paytmid TEXT NOT NULL, coins INTEGER NOT NULL, amount INTEGER NOT NULL, filed INTEGER NOT NULL,
            paid INTEGER, paid_reference TEXT);
        CREATE INDEX IF NOT EXISTS redeem_filings_open ON redeem_filings (name) WHERE paid IS NULL;
        CREATE INDEX IF NOT EXISTS redeem_filings_uid ON redeem_filings (uid, id);
        """;

    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS redeem_filings (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, name TEXT NOT NULL, uid TEXT NOT NULL,
            email TEXT NOT NULL, paytmid TEXT NOT NULL, coins BIGINT NOT NULL, amount BIGINT NOT NULL, filed BIGINT NOT NULL,
            paid BIGINT, paid_reference TEXT);
        CREATE INDEX IF NOT EXISTS redeem_filings_open ON redeem_filings (name) WHERE paid IS NULL;
        CREATE INDEX IF NOT EXISTS redeem_filings_uid ON redeem_filings (uid, id);
        """;

    public const string RefusalSchema = """
        CREATE TABLE IF NOT EXISTS redeem_refusals (filing INTEGER PRIMARY KEY, at INTEGER NOT NULL, reason TEXT NOT NULL);
        """;

    public const string RefusalPostgresSchema = """
        CREATE TABLE IF NOT EXISTS redeem_refusals (filing BIGINT PRIMARY KEY, at BIGINT NOT NULL, reason TEXT NOT NULL);
        """;
}

/// <summary>One open filing and what the operator needs to judge it: the account, the coins' sources, the risks.</summary>
public sealed record FilingEvidence(long Id, string Name, string UserId, string Email, string Paytmid, long BalanceAtFiling, long Owed,
    DateTimeOffset Filed, DateTimeOffset? AccountCreated, bool EmailConfirmed, CoinSources Sources, IReadOnlyDictionary<string, string> OpponentNames,
    IReadOnlyList<string> Risks);

/// <summary>A filing as its player sees it: "open", "paid" or "refused" (with the operator's reason).</summary>
public sealed record PlayerFiling(long Id, long Amount, DateTimeOffset Filed, string State, string? Reason);

/// <summary>A filing once paid out: who filed it, for which wallet, and the ledger reference of the payout.</summary>
public sealed record PaidFiling(string Name, string UserId, string Email, string Paytmid, long Amount, DateTimeOffset Filed, DateTimeOffset Paid, string Reference);

public sealed record RedeemPayout(long Id, string Name, string UserId, string Paytmid, long Amount, string Reference);
