using System.Data.Common;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Ratings;

/// <summary>
/// Every player's rating and counts, and which matches were rated. A match is rated inside its settlement's
/// transaction, keyed by the match's id, so a settlement tried again never rates it twice. A player is on the
/// leaderboard while "steady" (the time its deviation grows back over the provisional line) is still ahead.
/// </summary>
public sealed class RatingBook : IPlayerRatings
{
    const string Schema = """
        CREATE TABLE IF NOT EXISTS ratings (uid TEXT PRIMARY KEY, rating REAL NOT NULL, rd REAL NOT NULL, vol REAL NOT NULL,
            games INTEGER NOT NULL, wins INTEGER NOT NULL, losses INTEGER NOT NULL, draws INTEGER NOT NULL,
            last INTEGER NOT NULL, steady INTEGER NOT NULL, hidden INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ratings_board ON ratings (rating DESC, uid);
        CREATE TABLE IF NOT EXISTS rated_matches (id TEXT PRIMARY KEY, rated INTEGER NOT NULL,
            change1 REAL NOT NULL, change2 REAL NOT NULL);
        """;

    const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS ratings (uid TEXT PRIMARY KEY, rating DOUBLE PRECISION NOT NULL, rd DOUBLE PRECISION NOT NULL,
            vol DOUBLE PRECISION NOT NULL, games BIGINT NOT NULL, wins BIGINT NOT NULL, losses BIGINT NOT NULL, draws BIGINT NOT NULL,
            last BIGINT NOT NULL, steady BIGINT NOT NULL, hidden BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ratings_board ON ratings (rating DESC, uid);
        CREATE TABLE IF NOT EXISTS rated_matches (id TEXT PRIMARY KEY, rated BIGINT NOT NULL,
            change1 DOUBLE PRECISION NOT NULL, change2 DOUBLE PRECISION NOT NULL);
        """;

    readonly Database database;
    readonly RatingSettings settings;
    readonly TimeProvider time;
    readonly IPlayerNames? names;
    readonly Lock boardLock = new();
    (long expires, IReadOnlyList<BoardRow> rows) board = (long.MinValue, []);

    public RatingBook(Database database, RatingSettings settings, TimeProvider time, IPlayerNames? names = null)
    {
        this.database = database;
        this.settings = settings;
        this.time = time;
        this.names = names;
        database.CreateTables(Schema, PostgresSchema);
    }

    public RatingSettings Settings => settings;

    /// <summary>
    /// Inside the settlement's transaction: rates the match between <paramref name="player1"/> and
    /// <paramref name="player2"/> (winner null: drawn), or records it unrated when <paramref name="rated"/> is false.
    /// A match recorded already changes nothing.
    /// </summary>
    internal void Rate(IChange tx, string matchId, string player1, string player2, string? winner, bool rated)
    {
        var now = tx.Now.ToUnixTimeMilliseconds();
        var one = Load(tx, player1, now);
        var two = Load(tx, player2, now);
        var score1 = winner is null ? 0.5 : winner == player1 ? 1 : 0;
        var after1 = rated ? Glicko2.Rate(one.Rating, [new RatedGame(two.Rating, score1)], settings.Tau) : one.Rating;
        var after2 = rated ? Glicko2.Rate(two.Rating, [new RatedGame(one.Rating, 1 - score1)], settings.Tau) : two.Rating;
        var mark = tx.Statement("INSERT INTO rated_matches (id, rated, change1, change2) VALUES (@id, @rated, @c1, @c2) ON CONFLICT (id) DO NOTHING",
            "@id", "@rated", "@c1", "@c2");
        mark.Set("@id", matchId).Set("@rated", rated ? 1 : 0).Set("@c1", after1.Value - one.Rating.Value).Set("@c2", after2.Value - two.Rating.Value);
        if (mark.ExecuteNonQuery() == 0 || !rated) return;
        Save(tx, player1, one, after1, score1, now);
        Save(tx, player2, two, after2, 1 - score1, now);
    }

    sealed record Row(Rating Rating, long Games, long Wins, long Losses, long Draws);

    Row Load(IChange tx, string uid, long now)
    {
        var query = tx.Statement("SELECT rating, rd, vol, games, wins, losses, draws, last FROM ratings WHERE uid = @uid", "@uid");
        query.Set("@uid", uid);
        using var reader = query.ExecuteReader();
        if (!reader.Read()) return new Row(settings.NewPlayer, 0, 0, 0, 0);
        var rating = new Rating(reader.GetDouble(0), reader.GetDouble(1), reader.GetDouble(2));
        return new Row(Away(rating, reader.GetInt64(7), now), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
    }

    /// <summary>The rating as it stands at <paramref name="now"/>: its deviation grown by the time since its last game.</summary>
    Rating Away(Rating rating, long last, long now) =>
        Glicko2.AfterIdle(rating, (now - last) / (settings.IdleDaysPerPeriod * 86_400_000.0), settings.StartDeviation);

    void Save(IChange tx, string uid, Row before, Rating after, double score, long now)
    {
        var save = tx.Statement("""
            INSERT INTO ratings (uid, rating, rd, vol, games, wins, losses, draws, last, steady)
            VALUES (@uid, @r, @rd, @vol, @g, @w, @l, @d, @last, @steady)
            ON CONFLICT (uid) DO UPDATE SET rating = @r, rd = @rd, vol = @vol, games = @g, wins = @w, losses = @l, draws = @d,
                last = @last, steady = @steady
            """, "@uid", "@r", "@rd", "@vol", "@g", "@w", "@l", "@d", "@last", "@steady");
        save.Set("@uid", uid).Set("@r", after.Value).Set("@rd", after.Deviation).Set("@vol", after.Volatility)
            .Set("@g", before.Games + 1)
            .Set("@w", before.Wins + (score == 1 ? 1 : 0))
            .Set("@l", before.Losses + (score == 0 ? 1 : 0))
            .Set("@d", before.Draws + (score == 0.5 ? 1 : 0))
            .Set("@last", now)
            .Set("@steady", SteadyUntil(after, now));
        save.ExecuteNonQuery();
    }

    /// <summary>When the deviation grows back over the provisional line (now, when it is over it already).</summary>
    long SteadyUntil(Rating rating, long now)
    {
        var line = RatingWire.ProvisionalDeviation / Glicko2.Scale;
        var phi = rating.Deviation / Glicko2.Scale;
        if (phi >= line) return now;
        var periods = (line * line - phi * phi) / (rating.Volatility * rating.Volatility);
        var days = Math.Min(periods * settings.IdleDaysPerPeriod, 365 * 100);
        return now + (long)(days * 86_400_000);
    }

    /// <summary>A player's rating as it stands now (a new player's when it has played no rated game), counts and rank.</summary>
    public PlayerRating Of(string uid)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return database.Read(connection =>
        {
            var (found, stored, onBoard) = CardOf(CardQuery(connection, uid).Rows(r => CardRow(r, uid, now)), uid);
            // The rank only once the row's reader is closed: a connection runs one command at a time.
            return onBoard ? found with { Rank = Rank(RankQuery(connection, uid, stored, now).Scalar()) } : found;
        });
    }

    /// <summary>As <see cref="Of"/>, without holding a thread while the database answers.</summary>
    public async Task<PlayerRating> OfAsync(string uid, CancellationToken cancel = default)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return await database.ReadAsync(async connection =>
        {
            var (found, stored, onBoard) = CardOf(await CardQuery(connection, uid).RowsAsync(r => CardRow(r, uid, now), cancel).ConfigureAwait(false), uid);
            return onBoard ? found with { Rank = Rank(await RankQuery(connection, uid, stored, now).ScalarAsync(cancel).ConfigureAwait(false)) } : found;
        }, cancel).ConfigureAwait(false);
    }

    static DbCommand CardQuery(DbConnection connection, string uid) =>
        connection.Query("SELECT rating, rd, vol, games, wins, losses, draws, last, steady, hidden FROM ratings WHERE uid = @uid").With("@uid", uid);

    (PlayerRating Found, double Stored, bool OnBoard) CardRow(DbDataReader reader, string uid, long now)
    {
        var stored = reader.GetDouble(0);
        var rating = Away(new Rating(stored, reader.GetDouble(1), reader.GetDouble(2)), reader.GetInt64(7), now);
        var games = reader.GetInt64(3);
        var onBoard = games >= settings.LeaderboardMinGames && reader.GetInt64(8) > now && reader.GetInt64(9) == 0;
        var found = new PlayerRating(uid, rating, games, reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), null) { Hidden = reader.GetInt64(9) != 0 };
        return (found, stored, onBoard);
    }

    (PlayerRating Found, double Stored, bool OnBoard) CardOf(List<(PlayerRating Found, double Stored, bool OnBoard)> rows, string uid) =>
        rows.Count > 0 ? rows[0] : (new PlayerRating(uid, settings.NewPlayer, 0, 0, 0, 0, null), 0, false);

    const string OnBoard = "games >= @min AND steady > @now AND hidden = 0";

    DbCommand RankQuery(DbConnection connection, string uid, double rating, long now) =>
        connection.Query($"SELECT COUNT(*) FROM ratings WHERE {OnBoard} AND (rating > @r OR (rating = @r AND uid < @uid))")
            .With("@min", (long)settings.LeaderboardMinGames).With("@now", now).With("@r", rating).With("@uid", uid);

    static long Rank(object? above) => Convert.ToInt64(above, System.Globalization.CultureInfo.InvariantCulture) + 1;

    /// <summary>The rating alone, as matchmaking reads it on every connection and random join.</summary>
    public double RatingOf(string userId)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT rating FROM ratings WHERE uid = @uid";
        query.With("@uid", userId);
        return query.ExecuteScalar() is double rating ? rating : settings.Start;
    }

    public double Window(TimeSpan waited) => settings.Window(waited);

    /// <summary>The leaderboard, best first, read again once it is older than the cache time.</summary>
    public async Task<IReadOnlyList<BoardRow>> LeaderboardAsync(CancellationToken cancel = default)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (CachedBoard(now) is { } cached) return cached;
        var read = await database.ReadAsync(c => BoardQuery(c, now).RowsAsync(r => BoardRowOf(r, now), cancel), cancel).ConfigureAwait(false);
        var shown = names is null ? null : await names.NamesOfAsync(read.Select(row => row.Uid), cancel).ConfigureAwait(false);
        return KeepBoard(now, [.. read.Select((row, i) => row with { Rank = i + 1, Name = shown?[row.Uid] ?? "" })]);
    }

    IReadOnlyList<BoardRow>? CachedBoard(long now)
    {
        lock (boardLock)
        {
            return now < board.expires ? board.rows : null;
        }
    }

    IReadOnlyList<BoardRow> KeepBoard(long now, IReadOnlyList<BoardRow> rows)
    {
        lock (boardLock)
        {
            board = (now + (long)(settings.LeaderboardCacheSeconds * 1000), rows);
        }
        return rows;
    }

    DbCommand BoardQuery(DbConnection connection, long now) =>
        connection.Query($"SELECT uid, rating, rd, vol, games, last FROM ratings WHERE {OnBoard} ORDER BY rating DESC, uid LIMIT @size")
            .With("@min", (long)settings.LeaderboardMinGames).With("@now", now).With("@size", (long)Math.Max(1, settings.LeaderboardSize));

    // Ranked and named once every row is read: the names are reads of their own.
    BoardRow BoardRowOf(DbDataReader reader, long now) =>
        new(0, reader.GetString(0), "", Away(new Rating(reader.GetDouble(1), reader.GetDouble(2), reader.GetDouble(3)), reader.GetInt64(5), now), reader.GetInt64(4));

    /// <summary>The operator hides a player from the leaderboard (or shows it again); its rating goes on as before.</summary>
    public Task Hide(string uid, bool hidden) => database.WriteAsync(c =>
    {
        Database.Execute(c, """
            INSERT INTO ratings (uid, rating, rd, vol, games, wins, losses, draws, last, steady, hidden)
            VALUES (@uid, @r, @rd, @vol, 0, 0, 0, 0, @now, @now, @hidden)
            ON CONFLICT (uid) DO UPDATE SET hidden = @hidden
            """, ("@uid", uid), ("@r", settings.Start), ("@rd", settings.StartDeviation), ("@vol", settings.StartVolatility),
            ("@now", time.GetUtcNow().ToUnixTimeMilliseconds()), ("@hidden", hidden ? 1L : 0L));
        lock (boardLock) board = (long.MinValue, board.rows);
    });

    /// <summary>How each match of <paramref name="matchIds"/> moved its two players' ratings (unrated ones are left out).</summary>
    public async Task<IReadOnlyDictionary<string, (double Change1, double Change2)>> ChangesAsync(IEnumerable<string> matchIds, CancellationToken cancel = default)
    {
        var result = new Dictionary<string, (double, double)>();
        var chunks = matchIds.Distinct().Chunk(ChangesAtOnce).ToList();
        if (chunks.Count == 0) return result;
        await database.ReadAsync(async connection =>
        {
            foreach (var chunk in chunks) Keep(result, await ChangesQuery(connection, chunk).RowsAsync(ChangeRow, cancel).ConfigureAwait(false));
            return result;
        }, cancel).ConfigureAwait(false);
        return result;
    }

    // A page of matches is read in one statement, whatever its length.
    const int ChangesAtOnce = 64;

    static DbCommand ChangesQuery(DbConnection connection, string[] ids)
    {
        var names = ids.Select((_, i) => "@m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var query = connection.Query($"SELECT id, change1, change2 FROM rated_matches WHERE id IN ({string.Join(", ", names)}) AND rated = 1");
        for (var i = 0; i < ids.Length; i++) query.With(names[i], ids[i]);
        return query;
    }

    static (string Id, double Change1, double Change2) ChangeRow(DbDataReader r) => (r.GetString(0), r.GetDouble(1), r.GetDouble(2));

    static void Keep(Dictionary<string, (double, double)> result, List<(string Id, double Change1, double Change2)> rows)
    {
        foreach (var (id, one, two) in rows) result[id] = (one, two);
    }
}

/// <summary>A player's rating now, its rated games, and its place on the leaderboard (null when it is not on it).</summary>
public sealed record PlayerRating(string Uid, Rating Rating, long Games, long Wins, long Losses, long Draws, long? Rank)
{
    public string Shown => RatingWire.Show(Rating.Value, Rating.Deviation);
    /// <summary>The operator keeps the player off the leaderboard.</summary>
    public bool Hidden { get; init; }
    public bool Provisional => Rating.Deviation > RatingWire.ProvisionalDeviation;
}

public sealed record BoardRow(long Rank, string Uid, string Name, Rating Rating, long Games);
