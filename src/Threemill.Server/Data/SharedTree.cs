using System.Data.Common;
using System.Globalization;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Threemill.Server.Hosting;

namespace Threemill.Server.Data;

/// <summary>
/// The tree kept in the shared database only, one row per node as the local database keeps it: nothing of it lives
/// in a node's memory, so every node reads what any node last committed. A read loads the subtree at its path in one
/// query. A change runs on the database's writer, under the lock all nodes' writers share: it loads the nodes along
/// its path (with what it needs to know of their other children) and the subtree it replaces, makes the same edits
/// the in-memory tree makes, and stores the rows in one round trip. Increment keys are rows too, written in the same
/// transaction as the increment, so a retry on any node finds the first answer.
/// </summary>
internal sealed class SharedTree(Database database, TimeProvider clock)
{
    // The nodes along the path, from the root (depth 0) to the target's parent, each with the next free position
    // among its children and whether it has children other than the path's next key.
    private const string PathQuery = """
        WITH RECURSIVE walk(id, depth) AS (
            SELECT 0::bigint, 0
            UNION ALL
            SELECT n.id, w.depth + 1 FROM walk w JOIN nodes n ON n.parent = w.id AND n.key = (@path)[w.depth + 1]
            WHERE w.depth < cardinality(@path))
        SELECT w.depth, w.id, n.pos, n.value,
            (SELECT COALESCE(MAX(c.pos) + 1, 0) FROM nodes c WHERE c.parent = w.id),
            EXISTS (SELECT 1 FROM nodes c WHERE c.parent = w.id AND c.key <> (@path)[w.depth + 1])
        FROM walk w LEFT JOIN nodes n ON n.id = w.id WHERE w.depth < cardinality(@path) ORDER BY w.depth
        """;

    // The node at the path and everything below it. The path is walked by one unique-key lookup per member, written
    // out for its length, which the planner answers from the (parent, key) index at any table size; a text per
    // length, each prepared once per connection.
    private static readonly string[] SubtreeTexts = new string[MaxPath + 1];

    private const int MaxPath = 64;

    private static string SubtreeQuery(int length)
    {
        if (length > MaxPath)
        {
            return Subtree(length);
        }
        return SubtreeTexts[length] ??= Subtree(length);
    }

    /// <summary>The id of the node at @path (null when there is none), as one unique-key lookup per member.</summary>
    private static string Target(int length)
    {
        var target = "0::bigint";
        for (var i = 1; i <= length; i++)
        {
            target = $"(SELECT id FROM nodes WHERE parent = {target} AND key = (@path)[{i}])";
        }
        return target;
    }

    private static string Subtree(int length)
    {
        var target = Target(length);
        return $"""
            WITH RECURSIVE sub(id, parent, pos, key, value) AS (
                SELECT n.id, n.parent, n.pos, n.key, n.value FROM nodes n WHERE n.id = {target}
                UNION ALL
                SELECT n.id, n.parent, n.pos, n.key, n.value FROM nodes n JOIN sub s ON n.parent = s.id)
            SELECT id, parent, pos, key, value FROM sub ORDER BY parent, pos
            """;
    }

    // A scalar that replaces a scalar keeps its node: the most common change of all, made in one statement.
    private static readonly string[] LeafUpdateTexts = new string[MaxPath + 1];

    private static string LeafUpdate(int length) => length > MaxPath
        ? $"UPDATE nodes SET value = @value WHERE id = {Target(length)} AND value IS NOT NULL"
        : LeafUpdateTexts[length] ??= $"UPDATE nodes SET value = @value WHERE id = {Target(length)} AND value IS NOT NULL";

    // Many scalars that each replace a scalar, in one statement, in their order (the last write of a node wins); all
    // of them or, when any path does not end at a scalar now, none. Path i is keys[start + 1 .. start + lengths[i]].
    private const string FoldedLeafUpdate = """
        WITH RECURSIVE input(ord, path, value) AS (
            SELECT u.ord, (@keys)[u.start + 1 : u.start + u.len], u.value
            FROM (SELECT x.ord, x.len, x.value, (SUM(x.len) OVER (ORDER BY x.ord) - x.len)::int AS start
                  FROM unnest(@lengths, @values) WITH ORDINALITY AS x(len, value, ord)) u),
        walk(ord, id, depth) AS (
            SELECT ord, 0::bigint, 0 FROM input
            UNION ALL
            SELECT w.ord, n.id, w.depth + 1 FROM walk w JOIN input i ON i.ord = w.ord JOIN nodes n ON n.parent = w.id AND n.key = i.path[w.depth + 1]
            WHERE w.depth < cardinality(i.path)),
        target AS (
            SELECT i.ord, n.id, i.value FROM input i JOIN walk w ON w.ord = i.ord AND w.depth = cardinality(i.path) JOIN nodes n ON n.id = w.id
            WHERE n.value IS NOT NULL)
        UPDATE nodes SET value = t.value FROM (SELECT DISTINCT ON (id) id, value FROM target ORDER BY id, ord DESC) t
        WHERE nodes.id = t.id AND (SELECT count(*) FROM target) = (SELECT count(*) FROM input)
        """;

    private const string AllNodes = "SELECT id, parent, pos, key, value FROM nodes ORDER BY parent, pos";

    /// <summary>Node ids come from the database's sequence a block at a time; each node's writer numbers within its block.</summary>
    private const long IdBlock = 1024;

    // Used only on the writer's thread.
    private long nextId, blockEnd;

    public string? Read(IReadOnlyList<string> path) => OnConnection(c =>
    {
        var node = LoadSubtree(c, path);
        if (node is null)
        {
            return null;
        }
        var text = new StringBuilder();
        node.WriteJson(text);
        return text.ToString();
    });

    /// <summary>The raw JSON of a scalar node, or null when there is none (or it is an object).</summary>
    public string? ReadLeaf(IReadOnlyList<string> path) => path.Count == 0 ? null : OnConnection(c => LoadSubtree(c, path)?.Leaf);

    /// <summary>The row id of the scalar node at the path, read on the writer inside a change.</summary>
    public long? LeafId(IReadOnlyList<string> path) =>
        path.Count == 0 ? null : OnConnection<long?>(c => LoadSubtree(c, path) is { Leaf: not null } node ? node.Id : null);

    /// <summary>The row id and JSON of the scalar node at the path, read on the writer inside a change.</summary>
    public (long Id, string Raw)? LeafWithValue(IReadOnlyList<string> path) =>
        path.Count == 0 ? null : OnConnection<(long, string)?>(c => LoadSubtree(c, path) is { Leaf: { } raw } node ? (node.Id, raw) : null);

    // Tree changes need no savepoint of their own: each refuses, if at all, before it writes, and the rows it writes
    // cannot collide with another change's, as every change works on what the ones before it left.
    // A scalar over a scalar, the most common change, may go with its neighbours in one statement.
    public Task WriteAsync(IReadOnlyList<string> path, TreeValue? value) =>
        value is TreeLeaf leaf && path.Count > 0 && database is PostgresDatabase shared
            ? shared.WriteFoldedAsync(c => Write(c, path, value), Leaves, new LeafWrite(path, leaf.Raw))
            : database.WriteAsync(c => Write(c, path, value), isolated: false);

    private static readonly LeafFold Leaves = new();

    private sealed record LeafWrite(IReadOnlyList<string> Path, string Raw);

    /// <summary>
    /// Scalars written over scalars change no node but their own, so applied together they give what they give one by
    /// one, as long as every path ends at a scalar before any of them is written.
    /// </summary>
    private sealed class LeafFold : Fold
    {
        public override bool TryApplyAll(NpgsqlConnection connection, IReadOnlyList<object> parts)
        {
            var writes = parts.Cast<LeafWrite>().ToList();
            using var command = new NpgsqlCommand(FoldedLeafUpdate, connection);
            command.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = writes.SelectMany(w => w.Path).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("lengths", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = writes.Select(w => w.Path.Count).ToArray() });
            command.Parameters.Add(new NpgsqlParameter("values", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = writes.Select(w => w.Raw).ToArray() });
            return command.ExecuteNonQuery() > 0;
        }
    }

    public Task<bool> WriteIfAbsentAsync(IReadOnlyList<string> path, TreeValue value) => database.WriteAsync(c =>
    {
        var root = LoadForChange(c, path);
        if (TreeEdits.Find(root, path) is not null)
        {
            return false;
        }
        Store(c, root, path, value);
        return true;
    }, isolated: false);

    /// <summary>Inside a change already running on the writer: the rows go into its transaction.</summary>
    public void WriteInTransaction(IReadOnlyList<string> path, TreeValue? value) =>
        Write(database.InChange ?? throw new InvalidOperationException("only inside a change on the database's writer"), path, value);

    public Task<long> IncrementAsync(IReadOnlyList<string> path, long by, string scope, string? key) => database.WriteAsync(c =>
    {
        var pathText = string.Join('/', path);
        if (key is not null)
        {
            using var earlier = Database.Command(c, "SELECT path, by, result FROM increments WHERE scope = @scope AND key = @key", ("@scope", scope), ("@key", key));
            using var reader = earlier.ExecuteReader();
            if (reader.Read())
            {
                if (reader.GetString(0) != pathText || reader.GetInt64(1) != by)
                {
                    throw ClientError.Conflict("this increment key was already used for a different change");
                }
                return reader.GetInt64(2);
            }
        }
        var root = LoadForChange(c, path);
        var node = TreeEdits.Find(root, path);
        var current = node is null ? 0 : TreeLeaf.IntegerOf(node.Leaf) ?? throw ClientError.Conflict("the node does not hold an integer");
        long result;
        try
        {
            result = checked(current + by);
        }
        catch (OverflowException)
        {
            throw ClientError.Conflict("the result would not fit in a 64-bit integer");
        }
        Store(c, root, path, new TreeLeaf(result.ToString(CultureInfo.InvariantCulture)));
        if (key is not null)
        {
            Database.Execute(c, "INSERT INTO increments (scope, key, path, by, result, at) VALUES (@scope, @key, @path, @by, @result, @at)",
                ("@scope", scope), ("@key", key), ("@path", pathText), ("@by", by), ("@result", result), ("@at", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        return result;
    }, isolated: false);

    public Task PruneIncrementsAsync(DateTimeOffset before) => database.WriteAsync(c =>
        Database.Execute(c, "DELETE FROM increments WHERE at < @before", ("@before", before.ToUnixTimeMilliseconds())));

    private void Write(DbConnection c, IReadOnlyList<string> path, TreeValue? value)
    {
        if (value is TreeLeaf leaf && path.Count > 0)
        {
            using var update = PathCommand(c, LeafUpdate(path.Count), path).With("value", leaf.Raw);
            if (update.ExecuteNonQuery() == 1)
            {
                return;
            }
        }
        var root = LoadForChange(c, path);
        if (value is null)
        {
            var changes = new List<RowChange>();
            TreeEdits.Remove(root, path, changes);
            Save(c, changes);
        }
        else
        {
            Store(c, root, path, value);
        }
    }

    private void Store(DbConnection c, TreeNode root, IReadOnlyList<string> path, TreeValue value)
    {
        var changes = new List<RowChange>();
        TreeEdits.Place(root, path, value, changes, () => NewId(c));
        Save(c, changes);
    }

    private long NewId(DbConnection c)
    {
        if (nextId == blockEnd)
        {
            using var next = Database.Command(c, "SELECT nextval('node_ids')");
            nextId = (long)next.ExecuteScalar()!;
            blockEnd = nextId + IdBlock;
        }
        return nextId++;
    }

    /// <summary>Stores the row changes in order, in one round trip.</summary>
    private static void Save(DbConnection c, List<RowChange> changes)
    {
        if (changes.Count == 0)
        {
            return;
        }
        using var batch = new NpgsqlBatch((NpgsqlConnection)c);
        foreach (var (op, row) in changes)
        {
            var command = op switch
            {
                RowOp.Insert => new NpgsqlBatchCommand("INSERT INTO nodes (id, parent, pos, key, value) VALUES ($1, $2, $3, $4, $5)")
                {
                    Parameters =
                    {
                        new() { Value = row.Id }, new() { Value = row.Parent }, new() { Value = row.Pos },
                        new() { Value = row.Key }, new() { Value = (object?)row.Value ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
                    },
                },
                RowOp.Update => new NpgsqlBatchCommand("UPDATE nodes SET value = $2 WHERE id = $1")
                {
                    Parameters = { new() { Value = row.Id }, new() { Value = (object?)row.Value ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text } },
                },
                _ => new NpgsqlBatchCommand("DELETE FROM nodes WHERE id = $1") { Parameters = { new() { Value = row.Id } } },
            };
            batch.BatchCommands.Add(command);
        }
        batch.ExecuteNonQuery();
    }

    /// <summary>
    /// The part of the tree a change at <paramref name="path"/> touches: the nodes along it, each knowing whether it has
    /// other children, and the whole subtree at the path. For the root that is everything.
    /// </summary>
    private static TreeNode LoadForChange(DbConnection c, IReadOnlyList<string> path)
    {
        if (path.Count == 0)
        {
            return Build(ReadRows(c, AllNodes, null), 0) ?? TreeNode.NewRoot();
        }
        var root = TreeNode.NewRoot();
        var parent = root;
        // The path and the subtree in one round trip: the subtree query finds the target itself, if there is one.
        using var batch = new NpgsqlBatch((NpgsqlConnection)c);
        foreach (var sql in new[] { PathQuery, SubtreeQuery(path.Count) })
        {
            var command = new NpgsqlBatchCommand(sql);
            command.Parameters.Add(new NpgsqlParameter("path", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = path.ToArray() });
            batch.BatchCommands.Add(command);
        }
        using var reader = batch.ExecuteReader();
        while (reader.Read())
        {
            var depth = reader.GetInt32(0);
            var node = depth == 0
                ? root
                : new TreeNode(reader.GetInt64(1), parent, path[depth - 1], reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3));
            if (depth > 0)
            {
                parent.Children ??= new();
                parent.Children.Add(node.Key, node);
            }
            node.NextPos = reader.GetInt64(4);
            node.HasUnloaded = reader.GetBoolean(5);
            parent = node;
        }
        reader.NextResult();
        var rows = Rows(reader);
        // The walk ends at the target's parent, if the path leads that far; the target comes whole, if there is one.
        if (Depth(parent) == path.Count - 1 && Build(rows, -1) is { } target)
        {
            target.Parent = parent;
            parent.Children ??= new();
            parent.Children.Add(target.Key, target);
        }
        return root;
    }

    private static int Depth(TreeNode node)
    {
        var depth = 0;
        for (var n = node; n.Parent is not null; n = n.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>The node at the path with its subtree, or null when there is none; for the root, the whole tree.</summary>
    private static TreeNode? LoadSubtree(DbConnection c, IReadOnlyList<string> path) =>
        path.Count == 0 ? Build(ReadRows(c, AllNodes, null), 0) : Build(ReadRows(c, SubtreeQuery(path.Count), path), -1);

    /// <summary>
    /// Links rows (ordered by parent and position) into nodes, as the in-memory tree loads itself. With
    /// <paramref name="top"/> 0 the rows hang from the root; with -1 the first row is the top node itself.
    /// </summary>
    private static TreeNode? Build(List<NodeRow> rows, long top)
    {
        if (rows.Count == 0)
        {
            return top == 0 ? TreeNode.NewRoot() : null;
        }
        var nodes = new Dictionary<long, TreeNode>();
        TreeNode head;
        if (top == 0)
        {
            head = TreeNode.NewRoot();
            nodes[0] = head;
        }
        else
        {
            // The top row is the only one whose parent is not among the rows.
            var ids = rows.Select(r => r.Id).ToHashSet();
            var first = rows.First(r => !ids.Contains(r.Parent));
            head = new TreeNode(first.Id, null, first.Key, first.Pos, first.Value);
            nodes[first.Id] = head;
        }
        foreach (var row in rows)
        {
            nodes.TryAdd(row.Id, new TreeNode(row.Id, null, row.Key, row.Pos, row.Value));
        }
        foreach (var row in rows)
        {
            var node = nodes[row.Id];
            if (node == head || !nodes.TryGetValue(row.Parent, out var parent))
            {
                continue;
            }
            node.Parent = parent;
            parent.Leaf = null;
            parent.Children ??= new();
            parent.Children[row.Key] = node;
            parent.NextPos = Math.Max(parent.NextPos, row.Pos + 1);
        }
        return head;
    }

    private static List<NodeRow> ReadRows(DbConnection c, string sql, IReadOnlyList<string>? path)
    {
        using var query = path is null ? Database.Command(c, sql) : PathCommand(c, sql, path);
        using var reader = query.ExecuteReader();
        return Rows(reader);
    }

    private static List<NodeRow> Rows(DbDataReader reader)
    {
        var rows = new List<NodeRow>();
        while (reader.Read())
        {
            rows.Add(new NodeRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return rows;
    }

    private static DbCommand PathCommand(DbConnection c, string sql, IReadOnlyList<string> path)
    {
        var command = new NpgsqlCommand(sql, (NpgsqlConnection)c);
        command.Parameters.Add(new NpgsqlParameter("path", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = path.ToArray() });
        return command;
    }

    // Inside a change, reads go through the writer, so they see the change's own writes; otherwise a pooled connection.
    private T OnConnection<T>(Func<DbConnection, T> read)
    {
        if (database.InChange is { } writer)
        {
            return read(writer);
        }
        using var connection = database.OpenRead();
        return read(connection);
    }
}
