/*
 * Keeps the tree's nodes, increment keys and named meta values in SQLite tables. Each load opens
 * its own read connection and returns a finished list, while the async methods hand their SQL to
 * database.WriteAsync as a callback. CommitAsync puts node changes and the increment row in one
 * such callback; a caller already inside a write calls Apply directly. Times are stored as Unix
 * milliseconds.
 */
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

public sealed class SqliteTreeStore(SqliteDatabase database) : ITreeStore
{
    public IReadOnlyList<NodeRow> LoadNodes()
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        // TreeService.Load adds members in the order the rows arrive, so dropping this ORDER BY
        // would scramble the members of objects.
        command.CommandText = "SELECT id, parent, pos, key, value FROM nodes ORDER BY parent, pos";
        using var reader = command.ExecuteReader();
        var rows = new List<NodeRow>();
        while (reader.Read())
        {
            // A NULL value marks an object; a scalar carries its JSON text.
            rows.Add(new NodeRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return rows;
    }

    public IReadOnlyList<IncrementRow> LoadIncrements(DateTimeOffset since)
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        // The bound is inclusive and pruning deletes strictly below its own, so a row exactly at
        // the cut-off survives both.
        command.CommandText = "SELECT scope, key, path, by, result, at FROM increments WHERE at >= @since";
        command.With("@since", since.ToUnixTimeMilliseconds());
        using var reader = command.ExecuteReader();
        var rows = new List<IncrementRow>();
        while (reader.Read())
        {
            rows.Add(new IncrementRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5))));
        }
        return rows;
    }

    // Tree changes cannot collide with each other (memory already applied them in order), so they need no savepoint.
    public Task CommitAsync(IReadOnlyList<RowChange> changes, IncrementRow? increment) => database.WriteAsync(connection =>
    {
        Apply(changes);
        if (increment is not null)
        {
            Database.Execute(connection,
                "INSERT OR REPLACE INTO increments (scope, key, path, by, result, at) VALUES (@scope, @key, @path, @by, @result, @at)",
                ("@scope", increment.Scope), ("@key", increment.Key), ("@path", increment.Path), ("@by", increment.By),
                ("@result", increment.Result), ("@at", increment.At.ToUnixTimeMilliseconds()));
        }
    }, isolated: false);

    /// <summary>
    /// Takes no connection, since the statements come from the database object: call it only inside
    /// an open write. Changes run in list order, which the caller must keep.
    /// </summary>
    public void Apply(IReadOnlyList<RowChange> changes)
    {
        var insert = database.Statement("INSERT INTO nodes (id, parent, pos, key, value) VALUES (@id, @parent, @pos, @key, @value)", "@id", "@parent", "@pos", "@key", "@value");
        // Only the value can change; parent, position and key stay as inserted, so a replaced
        // member keeps its place.
        var update = database.Statement("UPDATE nodes SET value = @value WHERE id = @id", "@id", "@value");
        var delete = database.Statement("DELETE FROM nodes WHERE id = @id", "@id");
        foreach (var change in changes)
        {
            var row = change.Row;
            var command = change.Op switch { RowOp.Insert => insert, RowOp.Update => update, _ => delete };
            command.Parameters["@id"].Value = row.Id;
            // The update and delete statements are built without these parameters, so only an
            // insert may set them.
            if (change.Op == RowOp.Insert)
            {
                command.Parameters["@parent"].Value = row.Parent;
                command.Parameters["@pos"].Value = row.Pos;
                command.Parameters["@key"].Value = row.Key;
            }
            if (change.Op != RowOp.Delete)
            {
                // An object's null value has to be passed as DBNull to be stored as SQL NULL.
                command.Parameters["@value"].Value = (object?)row.Value ?? DBNull.Value;
            }
            command.ExecuteNonQuery();
        }
    }

    public Task PruneIncrementsAsync(DateTimeOffset before) => database.WriteAsync(connection =>
        Database.Execute(connection, "DELETE FROM increments WHERE at < @before", ("@before", before.ToUnixTimeMilliseconds())));

    public string? GetMeta(string key)
    {
        using var connection = database.OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = @key";
        command.With("@key", key);
        // No row gives null and a NULL column gives DBNull; the cast turns both into null.
        return command.ExecuteScalar() as string;
    }

    public Task SetMetaAsync(string key, string value) => database.WriteAsync(connection =>
        Database.Execute(connection, "INSERT OR REPLACE INTO meta (key, value) VALUES (@key, @value)", ("@key", key), ("@value", value)));
}
