using System.Globalization;
using System.Text;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

/// <summary>
/// The cloud database's JSON tree. With the local database it is held in memory so that reads never touch the disk:
/// every change is applied under one lock (so a read of a subtree always sees one state) and queued to the store in
/// the same order; the caller's task completes once the store has committed it. With the shared database the tree
/// lives only there (<see cref="SharedTree"/>), so that every node reads what any node wrote.
/// </summary>
public sealed class TreeService : IDisposable
{
    private readonly Lock gate = new();
    private readonly ITreeStore store = null!;
    private readonly SharedTree? shared;
    private readonly TimeProvider clock;
    private readonly ILogger<TreeService> log;
    private readonly TimeSpan incrementKeyLife;
    private readonly Dictionary<(string Scope, string Key), PendingIncrement> increments = new();
    private readonly ITimer pruneTimer;
    private TreeNode root = TreeNode.NewRoot();
    private long nextId;

    public TreeService(ITreeStore store, ServiceOptions options, TimeProvider clock, ILogger<TreeService> log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
        Limits = options.Data;
        incrementKeyLife = TimeSpan.FromHours(Math.Max(1, options.Data.IncrementKeyHours));
        Load();
        foreach (var row in store.LoadIncrements(clock.GetUtcNow() - incrementKeyLife))
        {
            increments[(row.Scope, row.Key)] = new PendingIncrement(row, Task.CompletedTask);
        }
        pruneTimer = clock.CreateTimer(_ => PruneIncrements(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
    }

    internal TreeService(Database database, ServiceOptions options, TimeProvider clock, ILogger<TreeService> log)
    {
        shared = new SharedTree(database, clock);
        this.clock = clock;
        this.log = log;
        Limits = options.Data;
        incrementKeyLife = TimeSpan.FromHours(Math.Max(1, options.Data.IncrementKeyHours));
        pruneTimer = clock.CreateTimer(_ => PruneIncrements(), null, TimeSpan.FromHours(1), TimeSpan.FromHours(1));
    }

    public DataOptions Limits { get; }

    /// <summary>True when the tree lives only in the shared database, where every read is a query.</summary>
    public bool Shared => shared is not null;

    /// <summary>The node's compact JSON, or null when there is no node.</summary>
    public string? Read(IReadOnlyList<string> path)
    {
        if (shared is not null)
        {
            return shared.Read(path);
        }
        lock (gate)
        {
            var node = Find(path);
            if (node is null)
            {
                return null;
            }
            var text = new StringBuilder();
            node.WriteJson(text);
            return text.ToString();
        }
    }

    /// <summary>As <see cref="Read"/>; with the shared database the query holds no thread while it waits.</summary>
    public Task<string?> ReadAsync(IReadOnlyList<string> path, CancellationToken cancel = default) =>
        shared is not null ? shared.ReadAsync(path, cancel) : Task.FromResult(Read(path));

    /// <summary>The text of a string node, or null when the node is missing or not a string.</summary>
    public string? ReadString(IReadOnlyList<string> path)
    {
        string? raw;
        if (shared is not null)
        {
            raw = shared.ReadLeaf(path);
        }
        else
        {
            lock (gate)
            {
                raw = Find(path)?.Leaf;
            }
        }
        return TreeLeaf.StringOf(raw);
    }

    public long? ReadInteger(IReadOnlyList<string> path)
    {
        if (shared is not null)
        {
            return TreeLeaf.IntegerOf(shared.ReadLeaf(path));
        }
        lock (gate)
        {
            return TreeLeaf.IntegerOf(Find(path)?.Leaf);
        }
    }

    /// <summary>As <see cref="ReadString"/>; with the shared database the query holds no thread while it waits.</summary>
    public async Task<string?> ReadStringAsync(IReadOnlyList<string> path, CancellationToken cancel = default) =>
        shared is not null ? TreeLeaf.StringOf(await shared.ReadLeafAsync(path, cancel).ConfigureAwait(false)) : ReadString(path);

    /// <summary>As <see cref="ReadInteger"/>; with the shared database the query holds no thread while it waits.</summary>
    public async Task<long?> ReadIntegerAsync(IReadOnlyList<string> path, CancellationToken cancel = default) =>
        shared is not null ? TreeLeaf.IntegerOf(await shared.ReadLeafAsync(path, cancel).ConfigureAwait(false)) : ReadInteger(path);

    /// <summary>As <see cref="ReadStringAsync"/> for several paths; with the shared database they are read in one batch.</summary>
    public async Task<string?[]> ReadStringsAsync(IReadOnlyList<IReadOnlyList<string>> paths, CancellationToken cancel = default)
    {
        if (shared is null)
        {
            return [.. paths.Select(ReadString)];
        }
        return [.. (await shared.ReadLeavesAsync(paths, cancel).ConfigureAwait(false)).Select(TreeLeaf.StringOf)];
    }

    /// <summary>Sets the node at <paramref name="path"/>; null removes it, and objects left empty go with it.</summary>
    public Task WriteAsync(IReadOnlyList<string> path, TreeValue? value)
    {
        if (path.Count == 0 && value is TreeLeaf)
        {
            throw ClientError.BadRequest("the root can only hold an object");
        }
        if (shared is not null)
        {
            return shared.WriteAsync(path, value);
        }
        lock (gate)
        {
            var changes = new List<RowChange>();
            if (value is null)
            {
                Remove(path, changes);
            }
            else
            {
                Place(path, value, changes);
            }
            return changes.Count == 0 ? Task.CompletedTask : Commit(changes, null);
        }
    }

    /// <summary>
    /// Sets the node only if it does not exist yet; false (and nothing written) when it does. A new player's
    /// record is created this way, so entering a second time never resets a record that already holds coins.
    /// </summary>
    public async Task<bool> WriteIfAbsentAsync(IReadOnlyList<string> path, TreeValue value)
    {
        if (shared is not null)
        {
            return await shared.WriteIfAbsentAsync(path, value).ConfigureAwait(false);
        }
        Task committed;
        lock (gate)
        {
            if (Find(path) is not null)
            {
                return false;
            }
            var changes = new List<RowChange>();
            Place(path, value, changes);
            committed = changes.Count == 0 ? Task.CompletedTask : Commit(changes, null);
        }
        await committed.ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Adds <paramref name="by"/> to an integer node (a missing node counts as 0). With a key, a retry of the same
    /// increment is not applied again and gets the first answer.
    /// </summary>
    public async Task<long> IncrementAsync(IReadOnlyList<string> path, long by, string scope, string? key)
    {
        if (shared is not null)
        {
            return await shared.IncrementAsync(path, by, scope, key).ConfigureAwait(false);
        }
        var pathText = string.Join('/', path);
        PendingIncrement? earlier = null;
        Task committed;
        long result;
        lock (gate)
        {
            if (key is not null && increments.TryGetValue((scope, key), out earlier))
            {
                if (earlier.Row.Path != pathText || earlier.Row.By != by)
                {
                    throw ClientError.Conflict("this increment key was already used for a different change");
                }
                committed = earlier.Committed;
                result = earlier.Row.Result;
            }
            else
            {
                var node = Find(path);
                var current = node is null ? 0 : TreeLeaf.IntegerOf(node.Leaf) ?? throw ClientError.Conflict("the node does not hold an integer");
                try
                {
                    result = checked(current + by);
                }
                catch (OverflowException)
                {
                    throw ClientError.Conflict("the result would not fit in a 64-bit integer");
                }
                var changes = new List<RowChange>();
                Place(path, new TreeLeaf(result.ToString(CultureInfo.InvariantCulture)), changes);
                var row = key is null ? null : new IncrementRow(scope, key, pathText, by, result, clock.GetUtcNow());
                committed = Commit(changes, row);
                if (row is not null)
                {
                    increments[(scope, key!)] = new PendingIncrement(row, committed);
                }
            }
        }
        await committed.ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// Sets (or, with null, removes) a node as part of a transaction already open on the database's writer, such as
    /// a coin change that files what it pays for: its rows go into that transaction. Memory changes at once, as with
    /// every write; when the surrounding transaction is not committed, <see cref="Reload"/> puts memory back. For
    /// nodes that only such transactions write, so that no queued write of the same node can overtake it.
    /// </summary>
    internal void WriteInTransaction(IReadOnlyList<string> path, TreeValue? value)
    {
        if (shared is not null)
        {
            shared.WriteInTransaction(path, value);
            return;
        }
        lock (gate)
        {
            var changes = new List<RowChange>();
            if (value is null)
            {
                Remove(path, changes);
            }
            else
            {
                Place(path, value, changes);
            }
            store.Apply(changes);
        }
    }

    /// <summary>Goes back to what the database holds, after a change made in memory was not stored.</summary>
    internal void Reload()
    {
        if (shared is not null)
        {
            return;
        }
        lock (gate)
        {
            Load();
        }
    }

    /// <summary>
    /// With the shared database, inside a change: the id and JSON of the scalar node at <paramref name="path"/> as
    /// last committed, in one query, its row locked until the change ends; null when there is none.
    /// </summary>
    internal (long Id, string Raw)? SharedLeaf(IReadOnlyList<string> path, bool wait = true) =>
        (shared ?? throw new InvalidOperationException("only with the shared database")).LockLeaf(path, wait);

    /// <summary>The id of the scalar node at <paramref name="path"/>, or null when there is none.</summary>
    internal long? LeafId(IReadOnlyList<string> path)
    {
        if (shared is not null)
        {
            return shared.LeafId(path);
        }
        lock (gate)
        {
            return Find(path) is { Leaf: not null } node ? node.Id : null;
        }
    }

    /// <summary>
    /// Brings memory up to a scalar that was changed in the database directly (a coin balance, written in the same
    /// transaction as its ledger line). Nothing happens when the node has since been replaced.
    /// </summary>
    internal void SetCommittedLeaf(IReadOnlyList<string> path, long id, string raw)
    {
        if (shared is not null)
        {
            return;
        }
        lock (gate)
        {
            if (Find(path) is { } node && node.Id == id && node.Leaf is not null)
            {
                node.Leaf = raw;
            }
        }
    }

    private TreeNode? Find(IReadOnlyList<string> path) => TreeEdits.Find(root, path);

    private void Place(IReadOnlyList<string> path, TreeValue value, List<RowChange> changes) => TreeEdits.Place(root, path, value, changes, () => ++nextId);

    private void Remove(IReadOnlyList<string> path, List<RowChange> changes) => TreeEdits.Remove(root, path, changes);

    private Task Commit(List<RowChange> changes, IncrementRow? increment)
    {
        var task = store.CommitAsync(changes, increment);
        task.ContinueWith(t => OnCommitFailed(t.Exception!), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task;
    }

    // Memory ran ahead of a commit that did not happen; go back to what the database holds.
    private void OnCommitFailed(Exception e)
    {
        log.LogError(e, "A change could not be stored; reloading the tree from the database");
        lock (gate)
        {
            Load();
            // An increment that never reached the disk did not happen; its retry must be applied afresh.
            foreach (var (key, entry) in increments.Where(e => e.Value.Committed.IsFaulted).ToList())
            {
                increments.Remove(key);
            }
        }
    }

    private void Load()
    {
        var rows = store.LoadNodes();
        var nodes = new Dictionary<long, TreeNode> { [0] = TreeNode.NewRoot() };
        nextId = 0;
        foreach (var row in rows)
        {
            nodes[row.Id] = new TreeNode(row.Id, null, row.Key, row.Pos, row.Value);
            nextId = Math.Max(nextId, row.Id);
        }
        // Rows come ordered by parent and position, so adding them in turn restores every object's member order.
        foreach (var row in rows)
        {
            if (!nodes.TryGetValue(row.Parent, out var parent))
            {
                continue;
            }
            var node = nodes[row.Id];
            node.Parent = parent;
            parent.Leaf = null;
            parent.Children ??= new();
            parent.Children[row.Key] = node;
            parent.NextPos = Math.Max(parent.NextPos, row.Pos + 1);
        }
        root = nodes[0];
    }

    private void PruneIncrements()
    {
        var before = clock.GetUtcNow() - incrementKeyLife;
        if (shared is not null)
        {
            shared.PruneIncrementsAsync(before).ContinueWith(t => log.LogWarning(t.Exception, "Pruning increment keys failed"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return;
        }
        lock (gate)
        {
            foreach (var (key, entry) in increments.Where(e => e.Value.Row.At < before).ToList())
            {
                increments.Remove(key);
            }
        }
        store.PruneIncrementsAsync(before).ContinueWith(t => log.LogWarning(t.Exception, "Pruning increment keys failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void Dispose() => pruneTimer.Dispose();

    private sealed record PendingIncrement(IncrementRow Row, Task Committed);
}
