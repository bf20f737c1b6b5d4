using System.Data.Common;
using Threemill.Server.Data;

namespace Threemill.Server.Ads;

/// <summary>One advert as the operator and the game see it, with its counts.</summary>
public sealed record Creative(
    string Id, string Unit, string Title, string Text, string Link, int Seconds, int Frames, int Width, int Height,
    bool House, bool Removed, long Impressions, long Clicks, long Completed);

/// <summary>How finishing a rewarded view came out.</summary>
public enum ViewOutcome { Receipt, UnknownTicket, TooShort, Overlapping, AlreadyUsed }

/// <summary>The adverts, their counts, and the rewarded views with their receipts, in the service's database.</summary>
public sealed class AdStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS ad_creatives (id TEXT PRIMARY KEY, unit TEXT NOT NULL, title TEXT NOT NULL, text TEXT NOT NULL,
            link TEXT NOT NULL, seconds INTEGER NOT NULL, frames INTEGER NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL,
            image BLOB NOT NULL, house INTEGER NOT NULL, removed INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL,
            impressions INTEGER NOT NULL DEFAULT 0, clicks INTEGER NOT NULL DEFAULT 0, completed INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ad_creatives_unit ON ad_creatives (unit, removed);
        CREATE TABLE IF NOT EXISTS ad_views (ticket_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, creative TEXT NOT NULL, seconds INTEGER NOT NULL,
            started INTEGER NOT NULL, completed INTEGER, receipt_hash TEXT UNIQUE, consumed INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ad_views_uid ON ad_views (uid, completed);
        """;

    private const string Columns = "id, unit, title, text, link, seconds, frames, width, height, house, removed, impressions, clicks, completed";
    private const string SeededKey = "ads.seeded";

    private readonly SqliteDatabase database;

    public AdStore(SqliteDatabase database)
    {
        this.database = database;
        database.WriteAsync(c => Database.Execute(c, Schema)).GetAwaiter().GetResult();
    }

    /// <summary>Stores the built-in set once, on the service's first start; an operator's removals are never undone.</summary>
    public Task SeedOnceAsync(IEnumerable<(Creative creative, byte[] image)> house, long now) => database.WriteAsync(c =>
    {
        using var seen = c.CreateCommand();
        seen.CommandText = "SELECT 1 FROM meta WHERE key = @key";
        seen.With("@key", SeededKey);
        if (seen.ExecuteScalar() is not null)
        {
            return;
        }
        foreach (var (creative, image) in house)
        {
            Insert(c, creative, image, now);
        }
        Database.Execute(c, "INSERT INTO meta (key, value) VALUES (@key, '1')", ("@key", SeededKey));
    });

    public Task AddAsync(Creative creative, byte[] image, long now) => database.WriteAsync(c => Insert(c, creative, image, now));

    private static void Insert(DbConnection c, Creative k, byte[] image, long now) => Database.Execute(c,
        "INSERT INTO ad_creatives (id, unit, title, text, link, seconds, frames, width, height, image, house, created) " +
        "VALUES (@id, @unit, @title, @text, @link, @seconds, @frames, @width, @height, @image, @house, @created)",
        ("@id", k.Id), ("@unit", k.Unit), ("@title", k.Title), ("@text", k.Text), ("@link", k.Link), ("@seconds", k.Seconds),
        ("@frames", k.Frames), ("@width", k.Width), ("@height", k.Height), ("@image", image), ("@house", k.House ? 1 : 0), ("@created", now));

    /// <summary>Marks a creative removed (its counts stay for the statistics); false when there is no live one by that id.</summary>
    public Task<bool> RemoveAsync(string id) => database.WriteAsync(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE ad_creatives SET removed = 1 WHERE id = @id AND removed = 0";
        command.With("@id", id);
        return command.ExecuteNonQuery() == 1;
    });

    public IReadOnlyList<Creative> List(bool withRemoved) =>
        Query($"SELECT {Columns} FROM ad_creatives {(withRemoved ? "" : "WHERE removed = 0")} ORDER BY unit, created, id");

    public Creative? Find(string id) => Query($"SELECT {Columns} FROM ad_creatives WHERE id = @p", id).FirstOrDefault();

    /// <summary>The live creative of a unit that has been shown least, so a unit's adverts take turns.</summary>
    public Creative? Pick(string unit) =>
        Query($"SELECT {Columns} FROM ad_creatives WHERE unit = @p AND removed = 0 ORDER BY impressions, created, id LIMIT 1", unit).FirstOrDefault();

    public byte[]? Image(string id)
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT image FROM ad_creatives WHERE id = @id";
        command.With("@id", id);
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>Counts one impression or click of a live creative; false when there is none by that id.</summary>
    public Task<bool> CountAsync(string id, bool click) => database.WriteAsync(c =>
    {
        using var command = c.CreateCommand();
        command.CommandText = click
            ? "UPDATE ad_creatives SET clicks = clicks + 1 WHERE id = @id AND removed = 0"
            : "UPDATE ad_creatives SET impressions = impressions + 1 WHERE id = @id AND removed = 0";
        command.With("@id", id);
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>A rewarded view begins: its ticket, whose view it is, and the length it must last; counted as an impression.</summary>
    public Task StartViewAsync(string ticketHash, string uid, Creative creative, long now) => database.WriteAsync(c =>
    {
        Database.Execute(c, "INSERT INTO ad_views (ticket_hash, uid, creative, seconds, started) VALUES (@t, @uid, @creative, @seconds, @now)",
            ("@t", ticketHash), ("@uid", uid), ("@creative", creative.Id), ("@seconds", creative.Seconds), ("@now", now));
        Database.Execute(c, "UPDATE ad_creatives SET impressions = impressions + 1 WHERE id = @id", ("@id", creative.Id));
    });

    /// <summary>
    /// Ends a view with a receipt when its player's ticket is known, the view's length has passed since it began, it
    /// did not run alongside another view of the same player that already paid, and its receipt was not used yet. A
    /// view may be ended again (an answer lost on the way): the new receipt replaces the old, unused one.
    /// </summary>
    public Task<ViewOutcome> EndViewAsync(string ticketHash, string uid, string receiptHash, long now) => database.WriteAsync(c =>
    {
        long started, seconds, consumed;
        bool firstEnd;
        string creative;
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT started, seconds, consumed, completed IS NULL, creative FROM ad_views WHERE ticket_hash = @t AND uid = @uid";
            read.With("@t", ticketHash);
            read.With("@uid", uid);
            using var row = read.ExecuteReader();
            if (!row.Read())
            {
                return ViewOutcome.UnknownTicket;
            }
            (started, seconds, consumed, firstEnd, creative) = (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3) != 0, row.GetString(4));
        }
        if (consumed != 0)
        {
            return ViewOutcome.AlreadyUsed;
        }
        if (now - started < seconds * 1000)
        {
            return ViewOutcome.TooShort;
        }
        using (var overlap = c.CreateCommand())
        {
            // One player watches one video at a time: views begun together cannot all pay.
            overlap.CommandText = "SELECT 1 FROM ad_views WHERE uid = @uid AND ticket_hash <> @t AND completed IS NOT NULL AND completed > @started LIMIT 1";
            overlap.With("@uid", uid);
            overlap.With("@t", ticketHash);
            overlap.With("@started", started);
            if (overlap.ExecuteScalar() is not null)
            {
                return ViewOutcome.Overlapping;
            }
        }
        Database.Execute(c, "UPDATE ad_views SET receipt_hash = @r, completed = COALESCE(completed, @now) WHERE ticket_hash = @t",
            ("@r", receiptHash), ("@now", now), ("@t", ticketHash));
        if (firstEnd)
        {
            Database.Execute(c, "UPDATE ad_creatives SET completed = completed + 1 WHERE id = @id", ("@id", creative));
        }
        return ViewOutcome.Receipt;
    });

    /// <summary>
    /// Uses a receipt for its player, inside the caller's transaction: the view it belongs to, or null when there is
    /// no such unused receipt of that player.
    /// </summary>
    public static string? Consume(DbConnection c, string receiptHash, string uid)
    {
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE ad_views SET consumed = 1 WHERE receipt_hash = @r AND uid = @uid AND consumed = 0 RETURNING rowid, creative";
        command.With("@r", receiptHash);
        command.With("@uid", uid);
        using var row = command.ExecuteReader();
        return row.Read() ? $"view {row.GetInt64(0)} of {row.GetString(1)}" : null;
    }

    private List<Creative> Query(string sql, string? parameter = null)
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (parameter is not null)
        {
            command.With("@p", parameter);
        }
        using var row = command.ExecuteReader();
        var list = new List<Creative>();
        while (row.Read())
        {
            list.Add(new Creative(row.GetString(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4),
                row.GetInt32(5), row.GetInt32(6), row.GetInt32(7), row.GetInt32(8), row.GetInt64(9) != 0, row.GetInt64(10) != 0,
                row.GetInt64(11), row.GetInt64(12), row.GetInt64(13)));
        }
        return list;
    }
}
