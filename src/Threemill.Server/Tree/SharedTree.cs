using System.Data.Common;
using System.Globalization;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Threemill.Server.Hosting;
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

/// <summary>
/// The tree kept in the shared database only, one row per node as the local database keeps it: nothing of it lives
/// in a node's memory, so every node reads what any node last committed. A read loads the subtree at its path in one
/// query. A change runs on one of the database's writers, in a transaction of its own: it takes the locks of its part
/// of the tree (see <see cref="Scope"/>), loads the nodes along its path (with what it needs to know of their other
/// children) and the subtree it replaces, makes the same edits the in-memory tree makes, and stores the rows in one
/// round trip. Increment keys are rows too, written in the same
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

    private static readonly string[] LockTargetTexts = new string[MaxPath + 1];

    private static string LockTargetQuery(int length) => length > MaxPath
        ? $"SELECT 1 FROM nodes WHERE id = {Target(length)} FOR UPDATE"
        : LockTargetTexts[length] ??= $"SELECT 1 FROM nodes WHERE id = {Target(length)} FOR UPDATE";

    private const string AllNodes = "SELECT id, parent, pos, key, value FROM nodes ORDER BY parent, pos";

    /// <summary>Node ids come from the database's sequence a block at a time; this node's writers number within its block.</summary>
    private const long IdBlock = 1024;

    private readonly Lock idGate = new();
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

    /// <summary>As <see cref="Read"/>, on a pooled connection that holds no thread while the database answers.</summary>
    public async Task<string?> ReadAsync(IReadOnlyList<string> path, CancellationToken cancel)
    {
        if (database.InChange is not null)
        {
            return Read(path);
        }
        var node = await database.ReadAsync(c => LoadSubtreeAsync(c, path, cancel), cancel).ConfigureAwait(false);
        if (node is null)
        {
            return null;
        }
        var text = new StringBuilder();
        node.WriteJson(text);
        return text.ToString();
    }

    /// <summary>The raw JSON of a scalar node, or null when there is none (or it is an object).</summary>
    public string? ReadLeaf(IReadOnlyList<string> path) => path.Count == 0 ? null : OnConnection(c => LoadSubtree(c, path)?.Leaf);

    /// <summary>As <see cref="ReadLeaf"/>, on a pooled connection that holds no thread while the database answers.</summary>
    public async Task<string?> ReadLeafAsync(IReadOnlyList<string> path, CancellationToken cancel)
    {
        if (path.Count == 0 || database.InChange is not null)
        {
            return ReadLeaf(path);
        }
        return (await database.ReadAsync(c => LoadSubtreeAsync(c, path, cancel), cancel).ConfigureAwait(false))?.Leaf;
    }

    /// <summary>
    /// As <see cref="ReadLeafAsync"/> for several paths at once: their queries go to the database as one batch, so a
    /// page of names costs one round trip.
    /// </summary>
    public async Task<string?[]> ReadLeavesAsync(IReadOnlyList<IReadOnlyList<string>> paths, CancellationToken cancel)
    {
        var leaves = new string?[paths.Count];
        if (database.InChange is not null)
        {
            for (var i = 0; i < paths.Count; i++)
            {
                leaves[i] = ReadLeaf(paths[i]);
            }
            return leaves;
        }
        var asked = Enumerable.Range(0, paths.Count).Where(i => paths[i].Count > 0).ToList();
        if (asked.Count == 0)
        {
            return leaves;
        }
        var connection = await database.OpenReadAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            foreach (var chunk in asked.Chunk(LeavesAtOnce))
            {
                var batch = new NpgsqlBatch((NpgsqlConnection)connection);
                await using (batch.ConfigureAwait(false))
                {
                    foreach (var i in chunk)
                    {
                        var command = new NpgsqlBatchCommand(SubtreeQuery(paths[i].Count));
                        command.Parameters.Add(new NpgsqlParameter("path", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = paths[i].ToArray() });
                        batch.BatchCommands.Add(command);
                    }
                    var reader = await batch.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                    await using (reader.ConfigureAwait(false))
                    {
                        foreach (var i in chunk)
                        {
                            var rows = new List<NodeRow>();
                            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                            {
                                rows.Add(Row(reader));
                            }
                            leaves[i] = Build(rows, -1)?.Leaf;
                            await reader.NextResultAsync(cancel).ConfigureAwait(false);
                        }
                    }
                }
            }
        }
        return leaves;
    }

    // Statements of one batch: a leaderboard's names in one or two round trips, none of them large.
    private const int LeavesAtOnce = 128;

    /// <summary>The row id of the scalar node at the path, read on the writer inside a change.</summary>
    public long? LeafId(IReadOnlyList<string> path) =>
        path.Count == 0 ? null : OnConnection<long?>(c => LoadSubtree(c, path) is { Leaf: not null } node ? node.Id : null);

    // Tree changes need no savepoint of their own: each refuses, if at all, before it writes. Two changes on two
    // writers (of one node or of two) that meet (the same node, a parent that one of them removes, the same free
    // position among siblings) cannot both commit: the database fails one, which then runs again on what the other left.
    // A scalar over a scalar, the most common change of all, is one statement that commits by itself; only when the
    // path does not end at a scalar now does the write take the general way.
    public async Task WriteAsync(IReadOnlyList<string> path, TreeValue? value)
    {
        if (value is TreeLeaf leaf && path.Count > 0
            && await database.WriteAloneAsync(c => UpdateLeaf(c, path, leaf)).ConfigureAwait(false))
        {
            return;
        }
        var scope = new Scope(path);
        await database.WriteLockedAsync(c => Write(c, path, value, scope)).ConfigureAwait(false);
    }

    private static bool UpdateLeaf(DbConnection c, IReadOnlyList<string> path, TreeLeaf leaf)
    {
        using var update = PathCommand(c, LeafUpdate(path.Count), path).With("value", leaf.Raw);
        return update.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// The row id and value of the scalar at the path, locked until the change commits; only inside a change. Without
    /// <paramref name="wait"/> a row another change holds is not waited for: the change runs again instead.
    /// </summary>
    public (long Id, string Raw)? LockLeaf(IReadOnlyList<string> path, bool wait = true)
    {
        if (path.Count == 0)
        {
            return null;
        }
        var c = database.InChange ?? throw new InvalidOperationException("only inside a change on the database's writer");
        var suffix = wait ? " FOR UPDATE" : " FOR UPDATE NOWAIT";
        using var query = PathCommand(c, $"SELECT id, value FROM nodes WHERE id = {Target(path.Count)}{suffix}", path);
        try
        {
            using var reader = query.ExecuteReader();
            return reader.Read() && !reader.IsDBNull(1) ? (reader.GetInt64(0), reader.GetString(1)) : null;
        }
        catch (PostgresException e) when (!wait && e.SqlState == PostgresErrorCodes.LockNotAvailable)
        {
            throw new ConcurrentChangeException("a row this change needs is held by another change");
        }
    }

    public Task<bool> WriteIfAbsentAsync(IReadOnlyList<string> path, TreeValue value)
    {
        var scope = new Scope(path);
        return database.WriteLockedAsync(c =>
        {
            var root = LoadForChange(c, path, scope);
            if (TreeEdits.Find(root, path) is not null)
            {
                return false;
            }
            Store(c, root, path, value, scope);
            return true;
        });
    }

    /// <summary>
    /// Inside a change already running on the writer: the rows go into its transaction. Such a change is rare (the
    /// first start's records), so it holds every lock along its path alone rather than learn which it needs.
    /// </summary>
    public void WriteInTransaction(IReadOnlyList<string> path, TreeValue? value) =>
        Write(database.InChange ?? throw new InvalidOperationException("only inside a change on the database's writer"), path, value, new Scope(path, alone: true));

    public Task<long> IncrementAsync(IReadOnlyList<string> path, long by, string scope, string? key)
    {
        var locks = new Scope(path);
        return database.WriteLockedAsync(c => Increment(c, path, by, scope, key, locks));
    }

    private long Increment(DbConnection c, IReadOnlyList<string> path, long by, string scope, string? key, Scope locks)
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
        var root = LoadForChange(c, path, locks);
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
        Store(c, root, path, new TreeLeaf(result.ToString(CultureInfo.InvariantCulture)), locks);
        if (key is not null)
        {
            Database.Execute(c, "INSERT INTO increments (scope, key, path, by, result, at) VALUES (@scope, @key, @path, @by, @result, @at)",
                ("@scope", scope), ("@key", key), ("@path", pathText), ("@by", by), ("@result", result), ("@at", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        return result;
    }

    public Task PruneIncrementsAsync(DateTimeOffset before) => database.WriteAsync(c =>
        Database.Execute(c, "DELETE FROM increments WHERE at < @before", ("@before", before.ToUnixTimeMilliseconds())));

    private void Write(DbConnection c, IReadOnlyList<string> path, TreeValue? value, Scope scope)
    {
        if (value is TreeLeaf leaf && path.Count > 0 && UpdateLeaf(c, path, leaf))
        {
            return;
        }
        var root = LoadForChange(c, path, scope);
        if (value is null)
        {
            var changes = new List<RowChange>();
            TreeEdits.Remove(root, path, changes);
            scope.Check(root, changes);
            Save(c, changes);
        }
        else
        {
            Store(c, root, path, value, scope);
        }
    }

    private void Store(DbConnection c, TreeNode root, IReadOnlyList<string> path, TreeValue value, Scope scope)
    {
        var changes = new List<RowChange>();
        TreeEdits.Place(root, path, value, changes, () => NewId(c));
        scope.Check(root, changes);
        Save(c, changes);
    }

    private long NewId(DbConnection c)
    {
        lock (idGate)
        {
            if (nextId < blockEnd)
            {
                return nextId++;
            }
        }
        // A sequence's numbers are never given twice, whichever transaction takes them and whether it commits.
        using var next = Database.Command(c, "SELECT nextval('node_ids')");
        var start = (long)next.ExecuteScalar()!;
        lock (idGate)
        {
            if (nextId >= blockEnd)
            {
                (nextId, blockEnd) = (start + 1, start + IdBlock);
                return start;
            }
            // Another writer brought a block meanwhile; this one's first number is used now and the rest let go.
            return start;
        }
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
    /// other children, and the whole subtree at the path. For the root that is everything. The scope's locks and the
    /// target's row are taken first, so what is read is what no other change can alter until this one commits.
    /// </summary>
    private static TreeNode LoadForChange(DbConnection c, IReadOnlyList<string> path, Scope scope)
    {
        if (path.Count == 0)
        {
            using (var take = scope.Take(c))
            {
                take.ExecuteNonQuery();
            }
            return Build(ReadRows(c, AllNodes, null), 0) ?? TreeNode.NewRoot();
        }
        var root = TreeNode.NewRoot();
        var parent = root;
        // The path and the subtree in one round trip: the subtree query finds the target itself, if there is one.
        using var batch = new NpgsqlBatch((NpgsqlConnection)c);
        batch.BatchCommands.Add(scope.TakeInBatch());
        var lockTarget = new NpgsqlBatchCommand(LockTargetQuery(path.Count));
        lockTarget.Parameters.Add(new NpgsqlParameter("path", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = path.ToArray() });
        batch.BatchCommands.Add(lockTarget);
        foreach (var sql in new[] { PathQuery, SubtreeQuery(path.Count) })
        {
            var command = new NpgsqlBatchCommand(sql);
            command.Parameters.Add(new NpgsqlParameter("path", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = path.ToArray() });
            batch.BatchCommands.Add(command);
        }
        using var reader = batch.ExecuteReader();
        // The locks' and the target's rows say nothing.
        reader.NextResult();
        reader.NextResult();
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

    private static async Task<TreeNode?> LoadSubtreeAsync(DbConnection c, IReadOnlyList<string> path, CancellationToken cancel) =>
        path.Count == 0
            ? Build(await ReadRowsAsync(c, AllNodes, null, cancel).ConfigureAwait(false), 0)
            : Build(await ReadRowsAsync(c, SubtreeQuery(path.Count), path, cancel).ConfigureAwait(false), -1);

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

    private static async Task<List<NodeRow>> ReadRowsAsync(DbConnection c, string sql, IReadOnlyList<string>? path, CancellationToken cancel)
    {
        var query = path is null ? Database.Command(c, sql) : PathCommand(c, sql, path);
        return await query.RowsAsync(Row, cancel).ConfigureAwait(false);
    }

    private static NodeRow Row(DbDataReader reader) =>
        new(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4));

    private static List<NodeRow> Rows(DbDataReader reader)
    {
        var rows = new List<NodeRow>();
        while (reader.Read())
        {
            rows.Add(Row(reader));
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

    /// <summary>
    /// The locks a change of the tree takes before it reads, one per leading part of its path up to two keys deep
    /// (the root, "users", "users/ID"): a change that alters which members a node has (adds, removes, turns a scalar
    /// into an object or back) holds the lock of that node's part alone; every other change through it shares it.
    /// So changes inside one player's record wait for each other, changes of two records run side by side, and only
    /// a change that adds or removes a record (or a top-level node) waits for everything below that node. A change
    /// that finds it alters a node whose lock it only shares runs again, holding that lock alone from the start.
    /// The locks are the database's own (transaction-level advisory locks on each part's hash), released at commit.
    /// </summary>
    private sealed class Scope(IReadOnlyList<string> path, bool alone = false)
    {
        private const int Levels = 2;

        private readonly int parts = Math.Min(path.Count, Levels);

        /// <summary>The shortest leading part held alone; the shorter ones are shared.</summary>
        private int alone = alone ? 0 : Math.Min(path.Count, Levels);

        public NpgsqlBatchCommand TakeInBatch()
        {
            var command = new NpgsqlBatchCommand(Sql());
            foreach (var (name, value) in Keys())
            {
                command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = value });
            }
            return command;
        }

        public NpgsqlCommand Take(DbConnection c)
        {
            var command = new NpgsqlCommand(Sql(), (NpgsqlConnection)c);
            foreach (var (name, value) in Keys())
            {
                command.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = value });
            }
            return command;
        }

        // Taken in one statement, from the root down, so every change takes its locks in the same order.
        private string Sql() => "SELECT " + string.Join(", ", Enumerable.Range(0, parts + 1).Select(i =>
            $"{(i >= alone ? "pg_advisory_xact_lock" : "pg_advisory_xact_lock_shared")}(hashtext(@part{i}))"));

        private IEnumerable<(string Name, string Value)> Keys() =>
            Enumerable.Range(0, parts + 1).Select(i => ($"part{i}", "tree\u001f" + string.Join('\u001f', path.Take(i))));

        /// <summary>
        /// Throws, for the change to run again, when <paramref name="changes"/> alter the members of a node whose lock
        /// this change only shares; the next run holds that lock alone.
        /// </summary>
        public void Check(TreeNode root, List<RowChange> changes)
        {
            if (changes.Count == 0 || alone == 0)
            {
                return;
            }
            var depths = new Dictionary<long, int>();
            void Walk(TreeNode node, int depth)
            {
                depths[node.Id] = depth;
                if (depth < Levels && node.Children is not null)
                {
                    foreach (var child in node.Children.Values)
                    {
                        Walk(child, depth + 1);
                    }
                }
            }
            Walk(root, 0);
            var needed = alone;
            foreach (var (op, row) in changes)
            {
                // A node whose members change: the parent of one added or removed, or a node that becomes a scalar
                // or an object. Nodes not found are deeper than the parts that have locks.
                var altered = op == RowOp.Update ? row.Id : row.Parent;
                if (depths.TryGetValue(altered, out var depth))
                {
                    needed = Math.Min(needed, depth);
                }
            }
            if (needed < alone)
            {
                alone = needed;
                throw new ConcurrentChangeException("the change alters a node whose lock it shared");
            }
        }
    }
}
