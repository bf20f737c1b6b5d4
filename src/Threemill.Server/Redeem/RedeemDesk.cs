using System.Data.Common;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Data;

namespace Threemill.Server.Redeem;

/// <summary>
/// Redeem requests. Filing one is a single coin change: the checks, the 500 coins off with their ledger line, the
/// filing kept with the account that made it, and the request under users/{administrator}/{display name} with
/// "email", "paytmid" and "coins", all in one transaction. The request node keeps exactly the layout players' devices
/// always wrote; who filed it lives beside it in the filings table, which also keeps every filing once it is paid.
/// </summary>
public sealed class RedeemDesk
{
    private static readonly JsonSerializerOptions Strings = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly CoinService coins;
    private readonly TreeService tree;
    private readonly AdminRecord admin;
    private readonly IAccountStore accounts;
    private readonly Database database;

    public RedeemDesk(CoinService coins, TreeService tree, AdminRecord admin, IAccountStore accounts, Database database)
    {
        this.coins = coins;
        this.tree = tree;
        this.admin = admin;
        this.accounts = accounts;
        this.database = database;
    }

    /// <summary>
    /// Files the player's request for <paramref name="paytmid"/> under their display name, with the e-mail address
    /// of their account and the balance the service holds, and takes <see cref="RedeemWire.Price"/> coins off.
    /// </summary>
    public Task<CoinResult> FileAsync(string userId, string? paytmid, string key)
    {
        Refuse(RedeemRules.CheckWallet(paytmid));
        var wallet = paytmid!;
        var email = accounts.FindById(userId)?.Email;
        return Guarded(coins.ApplyAsync(userId, key, CoinOps.Redeem, tx =>
        {
            if (email is null || tx.BalanceOf(userId) is not { } before)
            {
                throw new CoinRefused(RedeemRules.NoRecord);
            }
            var name = tree.ReadString(["users", userId, "name1"]) ?? "";
            Refuse(RedeemRules.CheckName(name, tree.Limits.MaxKeyBytes));
            if (OpenFilings(name).Any(f => f.UserId != userId))
            {
                throw new CoinRefused(RedeemRules.NameTaken);
            }
            if (before < RedeemWire.Price)
            {
                throw new CoinRefused(RedeemRules.LowBalance(before));
            }
            tx.Add(userId, -RedeemWire.Price, $"request {name}, wallet {wallet}");
            var insert = tx.Statement("""
                INSERT INTO redeem_filings (name, uid, email, paytmid, coins, amount, filed)
                VALUES (@name, @uid, @email, @paytmid, @coins, @amount, @filed)
                """, "@name", "@uid", "@email", "@paytmid", "@coins", "@amount", "@filed");
            insert.Parameters["@name"].Value = name;
            insert.Parameters["@uid"].Value = userId;
            insert.Parameters["@email"].Value = email;
            insert.Parameters["@paytmid"].Value = wallet;
            insert.Parameters["@coins"].Value = before;
            insert.Parameters["@amount"].Value = RedeemWire.Price;
            insert.Parameters["@filed"].Value = tx.Now.ToUnixTimeMilliseconds();
            insert.ExecuteNonQuery();
            // Last, so that no refusal can follow a change memory has already made.
            tree.WriteInTransaction(RequestPath(name), Request(email, wallet, before));
        }));
    }

    /// <summary>
    /// Marks every open filing under <paramref name="name"/> paid: a ledger line of 0 coins on the filer's ledger
    /// whose reference says who was paid, when and how much; the filings keep it too, and the request leaves the
    /// administrator record.
    /// </summary>
    public async Task<RedeemPayout> MarkPaidAsync(string name)
    {
        var open = OpenFilingsCommitted(name);
        if (open.Count == 0)
        {
            throw new CoinRefused(RedeemRules.NothingOpen(name));
        }
        // One payout per set of filings: two runs of the command for the same ones pay once. Filings are paid all
        // together and never reopen, so the first and last id with the count name the set.
        var key = string.Create(CultureInfo.InvariantCulture, $"paid-{open[0].Id}-{open[^1].Id}-{open.Count}");
        RedeemPayout? payout = null;
        var answer = await Guarded(coins.ApplyAsync("operator", key, CoinOps.Redeem, tx =>
        {
            var filings = OpenFilings(name);
            if (filings.Count == 0)
            {
                throw new CoinRefused(RedeemRules.NothingOpen(name));
            }
            var now = tx.Now.ToUnixTimeMilliseconds();
            var at = tx.Now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
            var update = tx.Statement("UPDATE redeem_filings SET paid = @paid, paid_reference = @ref WHERE id = @id", "@paid", "@ref", "@id");
            foreach (var group in filings.GroupBy(f => f.UserId))
            {
                var reference = $"paid {group.Sum(f => f.Amount)} coins to wallet {group.Last().Paytmid} on {at} (request {name}, {group.Count()} filed)";
                tx.Add(group.Key, 0, reference);
                foreach (var filing in group)
                {
                    update.Parameters["@paid"].Value = now;
                    update.Parameters["@ref"].Value = reference;
                    update.Parameters["@id"].Value = filing.Id;
                    update.ExecuteNonQuery();
                }
                tx.Answer(group.Key, 0, reference);
                payout = new RedeemPayout(name, group.Key, group.Last().Paytmid, group.Sum(f => f.Amount), reference);
            }
            tree.WriteInTransaction(RequestPath(name), null);
        })).ConfigureAwait(false);
        // A retry of a payout already made runs no body; its first answer still names it.
        return payout ?? new RedeemPayout(name, open[^1].UserId, open[^1].Paytmid, open.Sum(f => f.Amount), answer.Reference);
    }

    /// <summary>The open requests as the administrator record holds them, each with who filed it.</summary>
    public IReadOnlyList<OpenRequest> Open()
    {
        var list = new List<OpenRequest>();
        if (tree.Read(["users", admin.UserId]) is not { } raw)
        {
            return list;
        }
        using var record = JsonDocument.Parse(raw);
        foreach (var member in record.RootElement.EnumerateObject())
        {
            if (member.Name == AdminRecord.ReferralsKey || member.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            var filings = OpenFilingsCommitted(member.Name);
            var latest = filings.LastOrDefault();
            list.Add(new OpenRequest(member.Name, Text(member.Value, "email"), Text(member.Value, RedeemWire.Wallet), Text(member.Value, "coins"),
                latest?.UserId, latest is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(latest.Filed), filings.Sum(f => f.Amount)));
        }
        return list;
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

    private IReadOnlyList<string> RequestPath(string name) => ["users", admin.UserId, name];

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

    /// <summary>Open filings under the name, oldest first, as the writer's open transaction sees them.</summary>
    private List<Filing> OpenFilings(string name)
    {
        var query = database.Statement("SELECT id, uid, paytmid, amount, filed FROM redeem_filings WHERE name = @name AND paid IS NULL ORDER BY id", "@name");
        query.Parameters["@name"].Value = name;
        return ReadFilings(query);
    }

    private List<Filing> OpenFilingsCommitted(string name)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT id, uid, paytmid, amount, filed FROM redeem_filings WHERE name = @name AND paid IS NULL ORDER BY id";
        query.With("@name", name);
        return ReadFilings(query);
    }

    private static List<Filing> ReadFilings(DbCommand query)
    {
        using var reader = query.ExecuteReader();
        var list = new List<Filing>();
        while (reader.Read())
        {
            list.Add(new Filing(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)));
        }
        return list;
    }

    private static string? Text(JsonElement request, string member) =>
        !request.TryGetProperty(member, out var value) ? null : value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();

    private sealed record Filing(long Id, string UserId, string Paytmid, long Amount, long Filed);
}

/// <summary>
/// The filings table, created with the rest of the database when it is opened: every redeem request with the account
/// that filed it, open until it is paid out, then kept with the payout's reference.
/// </summary>
public static class RedeemTables
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS redeem_filings (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, uid TEXT NOT NULL,
            email TEXT NOT NULL, paytmid TEXT NOT NULL, coins INTEGER NOT NULL, amount INTEGER NOT NULL, filed INTEGER NOT NULL,
            paid INTEGER, paid_reference TEXT);
        CREATE INDEX IF NOT EXISTS redeem_filings_open ON redeem_filings (name) WHERE paid IS NULL;
        """;

    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS redeem_filings (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, name TEXT NOT NULL, uid TEXT NOT NULL,
            email TEXT NOT NULL, paytmid TEXT NOT NULL, coins BIGINT NOT NULL, amount BIGINT NOT NULL, filed BIGINT NOT NULL,
            paid BIGINT, paid_reference TEXT);
        CREATE INDEX IF NOT EXISTS redeem_filings_open ON redeem_filings (name) WHERE paid IS NULL;
        """;
}

public sealed record OpenRequest(string Name, string? Email, string? Paytmid, string? Coins, string? User, DateTimeOffset? Filed, long Owed);

/// <summary>A filing once paid out: who filed it, for which wallet, and the ledger reference of the payout.</summary>
public sealed record PaidFiling(string Name, string UserId, string Email, string Paytmid, long Amount, DateTimeOffset Filed, DateTimeOffset Paid, string Reference);

public sealed record RedeemPayout(string Name, string UserId, string Paytmid, long Amount, string Reference);
