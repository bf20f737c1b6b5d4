using Threemill.Server.Storage;

namespace Threemill.Server.Matches;

/// <summary>
/// The record of every paid match the referee ended: how it ended, who won, how long it lasted and every move with
/// its time. Written with the match's settlement, in the same transaction, so the coins and the record never part.
/// </summary>
public sealed class MatchRecords
{
    const string Schema = """
        CREATE TABLE IF NOT EXISTS match_records (id TEXT PRIMARY KEY, how TEXT NOT NULL, winner TEXT, ended INTEGER NOT NULL,
            millis INTEGER NOT NULL, moves TEXT NOT NULL);
        """;

    const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS match_records (id TEXT PRIMARY KEY, how TEXT NOT NULL, winner TEXT, ended BIGINT NOT NULL,
            millis BIGINT NOT NULL, moves TEXT NOT NULL);
        """;

    readonly Database database;

    public MatchRecords(Database database)
    {
        this.database = database;
        database.CreateTables(Schema, PostgresSchema);
    }

    /// <summary>Inside the settlement's transaction.</summary>
    internal static void Write(IChange tx, MatchOutcome outcome)
    {
        var insert = tx.Statement("""
            INSERT INTO match_records (id, how, winner, ended, millis, moves) VALUES (@id, @how, @winner, @ended, @millis, @moves)
            ON CONFLICT (id) DO NOTHING
            """, "@id", "@how", "@winner", "@ended", "@millis", "@moves");
        insert.Parameters["@id"].Value = outcome.MatchId;
        insert.Parameters["@how"].Value = outcome.How;
        insert.Parameters["@winner"].Value = (object?)outcome.Winner ?? DBNull.Value;
        insert.Parameters["@ended"].Value = tx.Now.ToUnixTimeMilliseconds();
        insert.Parameters["@millis"].Value = outcome.Milliseconds;
        insert.Parameters["@moves"].Value = outcome.Moves;
        insert.ExecuteNonQuery();
    }

    /// <summary>One match as its record stands (null when there is no such match); an open match has no end yet.</summary>
    public MatchView? Find(string matchId) => database.Read(c => FindQuery(c, matchId).Rows(Read)).FirstOrDefault();

    /// <summary>As <see cref="Find"/>, without holding a thread while the database answers.</summary>
    public async Task<MatchView?> FindAsync(string matchId, CancellationToken cancel = default) =>
        (await database.ReadAsync(c => FindQuery(c, matchId).RowsAsync(Read, cancel), cancel).ConfigureAwait(false)).FirstOrDefault();

    static System.Data.Common.DbCommand FindQuery(System.Data.Common.DbConnection c, string matchId) =>
        c.Query($"{Select} WHERE m.id = @id").With("@id", matchId);

    /// <summary>
    /// The player's matches, newest first, opened before <paramref name="before"/> (milliseconds) when it is given. Two
    /// matches may open in the same millisecond: with <paramref name="beforeId"/> (the page's last match) the page goes
    /// on after that match, so none of them is skipped at a page's edge.
    /// </summary>
    public MatchPage Of(string userId, int limit, long? before, string? beforeId = null)
    {
        limit = Math.Clamp(limit, 1, MaxPage);
        return PageOf(database.Read(c => OfQuery(c, userId, limit, before, beforeId).Rows(Read)), limit);
    }

    /// <summary>As <see cref="Of"/>, without holding a thread while the database answers.</summary>
    public async Task<MatchPage> OfAsync(string userId, int limit, long? before, string? beforeId = null, CancellationToken cancel = default)
    {
        limit = Math.Clamp(limit, 1, MaxPage);
        return PageOf(await database.ReadAsync(c => OfQuery(c, userId, limit, before, beforeId).RowsAsync(Read, cancel), cancel).ConfigureAwait(false), limit);
    }

    static System.Data.Common.DbCommand OfQuery(System.Data.Common.DbConnection c, string userId, int limit, long? before, string? beforeId)
    {
        var after = before is not null && beforeId is not null ? "(m.opened < @before OR (m.opened = @before AND m.id < @bid))" : "m.opened < @before";
        var query = c.Query($"{Select} WHERE (m.player1 = @uid OR m.player2 = @uid) AND {after} ORDER BY m.opened DESC, m.id DESC LIMIT @limit");
        query.With("@uid", userId);
        query.With("@before", before ?? long.MaxValue);
        if (beforeId is not null) query.With("@bid", beforeId);
        query.With("@limit", limit + 1);
        return query;
    }

    static MatchPage PageOf(List<MatchView> matches, int limit)
    {
        var more = matches.Count > limit;
        if (more) matches.RemoveAt(limit);
        return new MatchPage(matches, more ? matches[^1].Opened : null, more ? matches[^1].Id : null);
    }

    public const int MaxPage = 50;

    /// <summary>
    /// How each of the matches moved <paramref name="userId"/>'s balance, from the ledger lines booked under the match:
    /// the fee, the win or the refund, whatever the fee was when it was played. A match with no line of the player's is left out.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, long>> CoinsOfAsync(string userId, IEnumerable<string> matchIds, CancellationToken cancel = default)
    {
        var ids = matchIds.Take(MaxPage).ToList();
        if (ids.Count == 0) return new Dictionary<string, long>(StringComparer.Ordinal);
        return CoinsByMatch(await database.ReadAsync(c => CoinsQuery(c, userId, ids).RowsAsync(CoinsRow, cancel), cancel).ConfigureAwait(false));
    }

    static System.Data.Common.DbCommand CoinsQuery(System.Data.Common.DbConnection c, string userId, List<string> ids)
    {
        var names = ids.Select((_, i) => "@m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var query = c.Query($"SELECT reference, SUM(amount) FROM coin_ledger WHERE uid = @uid AND reference IN ({string.Join(", ", names)}) GROUP BY reference");
        query.With("@uid", userId);
        for (var i = 0; i < ids.Count; i++) query.With(names[i], ids[i]);
        return query;
    }

    static (string Match, long Coins) CoinsRow(System.Data.Common.DbDataReader r) => (r.GetString(0), r.GetInt64(1));

    static Dictionary<string, long> CoinsByMatch(List<(string Match, long Coins)> rows)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (match, coins) in rows) result[match] = coins;
        return result;
    }

    const string Select = """
        SELECT m.id, m.player1, m.player2, m.opened, m.settled, r.how, r.winner, r.ended, r.millis, r.moves,
            CASE WHEN k.id IS NULL THEN 0 ELSE 1 END
        FROM coin_matches m LEFT JOIN match_records r ON r.id = m.id LEFT JOIN linked_matches k ON k.id = m.id
        """;

    static MatchView Read(System.Data.Common.DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3),
        r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6),
        r.IsDBNull(7) ? null : r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt64(8), r.IsDBNull(9) ? "" : r.GetString(9),
        r.GetInt64(4) switch { 1 => "paid", 3 => "refunded", 0 => "open", _ => "void" }, Convert.ToInt64(r.GetValue(10)) == 1);
}

/// <summary>
/// A match as the service recorded it. Player 1 played side 2 (the room's master) and player 2 side 1; times are Unix
/// milliseconds; <see cref="Moves"/> as <see cref="MatchReferee.RecordText"/> writes them; <see cref="Coins"/> is
/// "open", "paid" (the winner got both fees), "refunded" (each fee back) or "void" (settled before the referee);
/// <see cref="Linked"/>: the two players' accounts were linked (a shared network or device) when the match opened, so
/// its coins count toward no redeem.
/// </summary>
public sealed record MatchView(string Id, string Player1, string Player2, long Opened, string? How, string? Winner, long? Ended,
    long? Milliseconds, string Moves, string Coins, bool Linked = false);

public sealed record MatchPage(IReadOnlyList<MatchView> Matches, long? Before, string? BeforeId);
