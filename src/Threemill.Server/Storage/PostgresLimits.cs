using System.Collections.Concurrent;
using Npgsql;
using NpgsqlTypes;

namespace Threemill.Server.Storage;

/// <summary>
/// The rate-limit counts of a service whose nodes share one PostgreSQL database, so that a limit counts the
/// attempts made on every node together and outlives a node's restart. Two tables:
/// <list type="bullet">
/// <item>limit_events: one row per counter and key, holding the times of its events still inside the counter's
/// window as of the last change (oldest first). Each change is a single INSERT ... ON CONFLICT DO UPDATE, which
/// locks the row and sees its latest version, so two nodes counting the same key at once both count, and a
/// refusal at the limit is exact.</item>
/// <item>limit_buckets: one token bucket per key, refilled and taken from in the same single statement.</item>
/// </list>
/// Times are the calling node's clock, so a node's clock should be kept close to the others'. Rows whose window
/// has passed, and buckets idle long enough to be full again, are deleted now and then by whichever node counts.
/// </summary>
public sealed class PostgresLimits
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS limit_events (
            counter TEXT NOT NULL,
            key TEXT NOT NULL,
            times TIMESTAMPTZ[] NOT NULL,
            added BOOLEAN NOT NULL,
            newest TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (counter, key));
        CREATE INDEX IF NOT EXISTS limit_events_newest ON limit_events (counter, newest);
        CREATE TABLE IF NOT EXISTS limit_buckets (
            key TEXT PRIMARY KEY,
            tokens DOUBLE PRECISION NOT NULL,
            taken BOOLEAN NOT NULL,
            last TIMESTAMPTZ NOT NULL);
        CREATE INDEX IF NOT EXISTS limit_buckets_last ON limit_buckets (last);
        """;

    // Keeps the events after @since in the order they were counted, then counts this one if fewer than @limit are
    // left; "added" tells the caller which it was.
    private const string AddSql = """
        INSERT INTO limit_events AS e (counter, key, times, added, newest)
        VALUES (@counter, @key, ARRAY[@now], TRUE, @now)
        ON CONFLICT (counter, key) DO UPDATE SET (times, added, newest) = (
            SELECT CASE WHEN cardinality(k.kept) < @limit THEN k.kept || @now ELSE k.kept END,
                   cardinality(k.kept) < @limit,
                   CASE WHEN cardinality(k.kept) < @limit THEN greatest(e.newest, @now) ELSE e.newest END
            FROM (SELECT ARRAY(SELECT u.t FROM unnest(e.times) WITH ORDINALITY AS u(t, i)
                               WHERE u.t > @since ORDER BY u.i) AS kept) AS k)
        RETURNING e.added
        """;

    private const string CountSql = """
        SELECT count(*)::int FROM limit_events AS e, unnest(e.times) AS t
        WHERE e.counter = @counter AND e.key = @key AND t > @since
        """;

    private const string EventsSql = "SELECT times FROM limit_events WHERE counter = @counter AND key = @key";

    private const string ClearSql = "DELETE FROM limit_events WHERE counter = @counter AND key = @key";

    private const string RemoveNewestSql = """
        UPDATE limit_events SET times = times[1:cardinality(times) - 1]
        WHERE counter = @counter AND key = @key AND cardinality(times) > 0
        """;

    // A bucket starts full; the refill since its last use is capped at the burst, and a bucket with less than one
    // token left takes nothing (but keeps its refill). A node whose clock is behind the last user's adds nothing.
    private const string TakeSql = """
        INSERT INTO limit_buckets AS b (key, tokens, taken, last)
        VALUES (@key, @burst - 1, TRUE, @now)
        ON CONFLICT (key) DO UPDATE SET (tokens, taken, last) = (
            SELECT CASE WHEN r.tokens >= 1 THEN r.tokens - 1 ELSE r.tokens END, r.tokens >= 1, greatest(b.last, @now)
            FROM (SELECT least(@burst, b.tokens + greatest(0, extract(epoch FROM @now - b.last)::float8) * @rate) AS tokens) AS r)
        RETURNING b.taken
        """;

    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(1);

    private readonly NpgsqlDataSource source;
    private readonly ConcurrentDictionary<string, DateTimeOffset> nextPrune = new();

    public PostgresLimits(NpgsqlDataSource source)
    {
        this.source = source;
        PostgresSource.EnsureSchema(source, Schema);
    }

    /// <summary>The events of <paramref name="key"/> after <paramref name="since"/>.</summary>
    public int Count(string counter, string key, DateTimeOffset since)
    {
        using var command = CountCommand(counter, key, since);
        return (int)command.ExecuteScalar()!;
    }

    /// <summary>As <see cref="Count"/>, without holding a thread while the database answers.</summary>
    public async Task<int> CountAsync(string counter, string key, DateTimeOffset since, CancellationToken cancel = default)
    {
        var command = CountCommand(counter, key, since);
        await using (command.ConfigureAwait(false))
        {
            return (int)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
    }

    /// <summary>Counts an event at <paramref name="now"/>, forgetting those up to <paramref name="since"/>.</summary>
    public void Add(string counter, string key, DateTimeOffset now, DateTimeOffset since) =>
        TryAdd(counter, key, int.MaxValue, now, since);

    /// <summary>
    /// Counts an event at <paramref name="now"/> unless the key already holds <paramref name="limit"/> events after
    /// <paramref name="since"/>; false (nothing counted) when it does.
    /// </summary>
    public bool TryAdd(string counter, string key, int limit, DateTimeOffset now, DateTimeOffset since)
    {
        if (limit < 1)
        {
            return false;
        }
        if (PruneCommand(counter, now, since) is { } prune)
        {
            using (prune)
            {
                prune.ExecuteNonQuery();
            }
        }
        using var command = AddCommand(counter, key, limit, now, since);
        return (bool)command.ExecuteScalar()!;
    }

    /// <summary>As <see cref="TryAdd"/>, without holding a thread while the database answers.</summary>
    public async Task<bool> TryAddAsync(string counter, string key, int limit, DateTimeOffset now, DateTimeOffset since, CancellationToken cancel = default)
    {
        if (limit < 1)
        {
            return false;
        }
        if (PruneCommand(counter, now, since) is { } prune)
        {
            await using (prune.ConfigureAwait(false))
            {
                await prune.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
        }
        var command = AddCommand(counter, key, limit, now, since);
        await using (command.ConfigureAwait(false))
        {
            return (bool)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
    }

    /// <summary>
    /// Counts an event at <paramref name="now"/> for each key in <paramref name="keys"/> (forgetting, for each, those up
    /// to its window's start), in one round trip: the counts of one failed attempt, kept under several counters.
    /// </summary>
    public async Task AddAllAsync(IReadOnlyList<(string Counter, string Key, DateTimeOffset Since)> keys, DateTimeOffset now, CancellationToken cancel = default)
    {
        var batch = source.CreateBatch();
        await using (batch.ConfigureAwait(false))
        {
            foreach (var (counter, key, since) in keys)
            {
                if (PruneCommand(counter, now, since) is { } prune)
                {
                    batch.BatchCommands.Add(Batched(prune));
                }
                batch.BatchCommands.Add(Batched(AddCommand(counter, key, int.MaxValue, now, since)));
            }
            await batch.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Takes back the event of the key counted last.</summary>
    public void RemoveNewest(string counter, string key)
    {
        using var command = KeyCommand(RemoveNewestSql, counter, key);
        command.ExecuteNonQuery();
    }

    public async Task RemoveNewestAsync(string counter, string key, CancellationToken cancel = default)
    {
        var command = KeyCommand(RemoveNewestSql, counter, key);
        await using (command.ConfigureAwait(false))
        {
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Forgets every event of the key.</summary>
    public void Clear(string counter, string key)
    {
        using var command = KeyCommand(ClearSql, counter, key);
        command.ExecuteNonQuery();
    }

    public async Task ClearAsync(string counter, string key, CancellationToken cancel = default)
    {
        var command = KeyCommand(ClearSql, counter, key);
        await using (command.ConfigureAwait(false))
        {
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The events of the key as its last change left them, oldest first: those inside the window at that event,
    /// the last one included.
    /// </summary>
    public IReadOnlyList<DateTimeOffset> Events(string counter, string key)
    {
        using var command = KeyCommand(EventsSql, counter, key);
        using var reader = command.ExecuteReader();
        return reader.Read() ? EventsOf(reader) : [];
    }

    /// <summary>As <see cref="Events"/>, without holding a thread while the database answers.</summary>
    public async Task<IReadOnlyList<DateTimeOffset>> EventsAsync(string counter, string key, CancellationToken cancel = default)
    {
        var command = KeyCommand(EventsSql, counter, key);
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                return await reader.ReadAsync(cancel).ConfigureAwait(false) ? EventsOf(reader) : [];
            }
        }
    }

    /// <summary>
    /// Takes a token from the key's bucket, which holds at most <paramref name="burst"/> and gains
    /// <paramref name="perSecond"/> a second; false (nothing taken) when less than one is left. The upsert holds no
    /// thread while the database answers.
    /// </summary>
    public async Task<bool> TryTakeAsync(string key, double burst, double perSecond, DateTimeOffset now, CancellationToken cancel = default)
    {
        if (perSecond > 0)
        {
            // Idle for this long, a bucket is full again: the same as having no row at all.
            await PruneBucketsAsync(now, now - TimeSpan.FromSeconds(Math.Min(burst / perSecond, 1e9)), cancel).ConfigureAwait(false);
        }
        var command = source.CreateCommand(TakeSql);
        await using (command.ConfigureAwait(false))
        {
            command.Parameters.Add(new NpgsqlParameter<string>("key", key));
            command.Parameters.Add(new NpgsqlParameter<double>("burst", burst));
            command.Parameters.Add(new NpgsqlParameter<double>("rate", perSecond));
            command.Parameters.Add(Time("now", now));
            return (bool)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
    }

    /// <summary>
    /// The deletion, due at most once a minute per counter on this node, of the counter's rows with nothing newer than
    /// <paramref name="before"/> left; null when it is not due.
    /// </summary>
    private NpgsqlCommand? PruneCommand(string counter, DateTimeOffset now, DateTimeOffset before)
    {
        if (!Due(counter, now))
        {
            return null;
        }
        var command = source.CreateCommand("DELETE FROM limit_events WHERE counter = @counter AND newest <= @before");
        command.Parameters.Add(new NpgsqlParameter<string>("counter", counter));
        command.Parameters.Add(Time("before", before));
        return command;
    }

    private NpgsqlCommand CountCommand(string counter, string key, DateTimeOffset since)
    {
        var command = KeyCommand(CountSql, counter, key);
        command.Parameters.Add(Time("since", since));
        return command;
    }

    private NpgsqlCommand AddCommand(string counter, string key, int limit, DateTimeOffset now, DateTimeOffset since)
    {
        var command = KeyCommand(AddSql, counter, key);
        command.Parameters.Add(Time("now", now));
        command.Parameters.Add(Time("since", since));
        command.Parameters.Add(new NpgsqlParameter<int>("limit", limit));
        return command;
    }

    private NpgsqlCommand KeyCommand(string sql, string counter, string key)
    {
        var command = source.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter<string>("counter", counter));
        command.Parameters.Add(new NpgsqlParameter<string>("key", key));
        return command;
    }

    // A command of one batch: its text and parameters, moved over.
    private static NpgsqlBatchCommand Batched(NpgsqlCommand command)
    {
        using (command)
        {
            var batched = new NpgsqlBatchCommand(command.CommandText);
            foreach (var parameter in command.Parameters.ToArray())
            {
                command.Parameters.Remove(parameter);
                batched.Parameters.Add(parameter);
            }
            return batched;
        }
    }

    private static IReadOnlyList<DateTimeOffset> EventsOf(NpgsqlDataReader reader) =>
        [.. reader.GetFieldValue<DateTime[]>(0).Select(t => new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Utc)))];

    private async Task PruneBucketsAsync(DateTimeOffset now, DateTimeOffset before, CancellationToken cancel)
    {
        if (!Due("limit_buckets", now))
        {
            return;
        }
        var command = source.CreateCommand("DELETE FROM limit_buckets WHERE last <= @before");
        await using (command.ConfigureAwait(false))
        {
            command.Parameters.Add(Time("before", before));
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    private bool Due(string table, DateTimeOffset now)
    {
        var due = nextPrune.GetOrAdd(table, now);
        return now >= due && nextPrune.TryUpdate(table, now + PruneEvery, due);
    }

    private static NpgsqlParameter Time(string name, DateTimeOffset value) =>
        new NpgsqlParameter<DateTimeOffset>(name, value.ToUniversalTime()) { NpgsqlDbType = NpgsqlDbType.TimestampTz };
}
