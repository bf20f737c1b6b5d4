using System.Data.Common;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Storage;

namespace Threemill.Server.Redeem;

/// <summary>
/// How many of a player's coins can be redeemed, and where the coins came from. The welcome reward, referrals,
/// rewarded videos and the operator's corrections are a bonus: they can be staked, but only what matches against
/// other players brought in (fees won less fees lost, each match's lines together) counts toward a request, less
/// what requests already took (a refused request gives its coins back). A match against a linked account counts for
/// nothing, whether it was marked so when it opened or the link was found since. Nothing is stored for this: it is a sum over the player's ledger, joined to the matches its lines name,
/// so it can never disagree with the ledger, and a link found later takes back what its matches had counted.
/// The redeemable coins are never more than the balance.
/// </summary>
public sealed class RedeemableCoins(Database database, IAccountLinks links)
{
    private const string Lines = """
        SELECT l.operation, CAST(SUM(l.amount) AS BIGINT), m.player1, m.player2,
            MAX(CASE WHEN k.id IS NULL THEN 0 ELSE 1 END) FROM coin_ledger l
        LEFT JOIN coin_matches m ON m.id = l.reference AND l.operation IN (@fee, @win, @refund)
        LEFT JOIN linked_matches k ON k.id = m.id
        WHERE l.uid = @uid GROUP BY l.operation, m.player1, m.player2
        """;

    /// <summary>The player's sources as committed, with each opponent checked against the account links.</summary>
    public async Task<CoinSources> SourcesAsync(string userId, long balance, CancellationToken cancel = default)
    {
        var rows = await database.ReadAsync(c => ReadAsync(Bind(c.Query(Lines), userId), cancel), cancel).ConfigureAwait(false);
        var linked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var opponent in rows.Select(r => r.Opponent(userId)).OfType<string>().Distinct())
        {
            if (await links.Linked(userId, opponent).ConfigureAwait(false))
            {
                linked.Add(opponent);
            }
        }
        return Count(rows, userId, balance, linked.Contains);
    }

    /// <summary>
    /// The same count inside a coin change, on the writer: <paramref name="before"/> says which opponents were found
    /// linked beforehand, and an opponent met since then counts for nothing until the next look.
    /// </summary>
    public static CoinSources InChange(CoinTransaction tx, string userId, CoinSources before)
    {
        var known = before.Opponents.Where(o => !o.Linked).Select(o => o.UserId).ToHashSet(StringComparer.Ordinal);
        var rows = Read(Bind(tx.Statement(Lines, "@fee", "@win", "@refund", "@uid"), userId));
        return Count(rows, userId, tx.RequireBalance(userId), o => !known.Contains(o));
    }

    private static DbCommand Bind(DbCommand query, string userId)
    {
        Set(query, "@fee", CoinOps.Fee);
        Set(query, "@win", CoinOps.Win);
        Set(query, "@refund", CoinOps.Refund);
        Set(query, "@uid", userId);
        return query;
    }

    private static void Set(DbCommand query, string name, object value)
    {
        if (query.Parameters.Contains(name))
        {
            query.Parameters[name].Value = value;
        }
        else
        {
            query.With(name, value);
        }
    }

    // The writer's statement is kept for its next change, so it is not disposed here.
    private static List<Row> Read(DbCommand query)
    {
        using var reader = query.ExecuteReader();
        var rows = new List<Row>();
        while (reader.Read())
        {
            rows.Add(RowOf(reader));
        }
        return rows;
    }

    private static Task<List<Row>> ReadAsync(DbCommand query, CancellationToken cancel) => query.RowsAsync(RowOf, cancel);

    private static Row RowOf(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
            Convert.ToInt64(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture) != 0);

    private static CoinSources Count(List<Row> rows, string userId, long balance, Func<string, bool> linked)
    {
        long Of(string operation) => rows.Where(r => r.Operation == operation && r.Player1 is null).Sum(r => r.Amount);
        var opponents = rows.Where(r => r.Opponent(userId) is not null)
            .GroupBy(r => r.Opponent(userId)!)
            .Select(g => new OpponentCoins(g.Key, g.Sum(r => r.Amount), linked(g.Key) || g.Any(r => r.MarkedLinked)))
            .OrderByDescending(o => o.Net)
            .ToList();
        var won = opponents.Where(o => !o.Linked).Sum(o => o.Net);
        var redeemed = Of(CoinOps.Redeem);
        var redeemable = Math.Clamp(won + redeemed, 0, Math.Max(0, balance));
        return new CoinSources(balance, Of(CoinOps.Welcome), Of(CoinOps.Referral), Of(CoinOps.Video), Of(CoinOps.Adjust), won, -redeemed, redeemable, opponents);
    }

    private sealed record Row(string Operation, long Amount, string? Player1, string? Player2, bool MarkedLinked)
    {
        public string? Opponent(string userId) => Player1 is null ? null : Player1 == userId ? Player2 : Player1;
    }
}

/// <summary>
/// Where a player's coins came from: the bonuses, the net coins of matches against unlinked players, what requests
/// have taken (net of refusals), and the redeemable part of the balance.
/// </summary>
public sealed record CoinSources(long Balance, long Welcome, long Referrals, long Videos, long Adjustments, long WonFromPlayers,
    long Redeemed, long Redeemable, IReadOnlyList<OpponentCoins> Opponents);

/// <summary>The net coins of every match against one opponent; a linked opponent's count for nothing.</summary>
public sealed record OpponentCoins(string UserId, long Net, bool Linked);
