/*
 * Place and Remove change the nodes at once and append a row change for each step, so replaying
 * the list in order brings the stored rows to the same state. Parents are inserted before their
 * members, and members are deleted before their parents. Nothing here locks or stores: the caller
 * guards the graph and passes the list on.
 */
namespace Threemill.Server.Tree;

/// <summary>
/// The tree's changes, made on a graph of nodes and listed as row changes in the order they must be stored. The
/// graph is the whole tree (the local database keeps it in memory) or the part of it a change touches (the shared
/// database loads the path's nodes and the subtree below it; a node whose other children were not loaded says so).
/// </summary>
internal static class TreeEdits
{
    /// <summary>
    /// An empty path gives the root. A path that runs through a scalar gives null, because a scalar
    /// has no children.
    /// </summary>
    public static TreeNode? Find(TreeNode root, IReadOnlyList<string> path)
    {
        var node = root;
        foreach (var key in path)
        {
            if (node.Children is null || !node.Children.TryGetValue(key, out var child))
            {
                return null;
            }
            node = child;
        }
        return node;
    }

    /// <summary>
    /// For an empty path the value must be an object, or the cast throws. Placing 5 at a/b in an
    /// empty tree lists two inserts: a with a null value, then b with "5".
    /// </summary>
    public static void Place(TreeNode root, IReadOnlyList<string> path, TreeValue value, List<RowChange> changes, Func<long> newId)
    {
        if (path.Count == 0)
        {
            // The root has no row of its own, so only its descendants are listed as changes.
            ClearChildren(root, changes);
            AddChildren(root, (TreeObject)value, changes, newId);
            return;
        }
        var node = root;
        for (var i = 0; i < path.Count - 1; i++)
        {
            // A scalar in the way loses its value and becomes an object; a missing step is
            // inserted as one.
            node = node.Children is not null && node.Children.TryGetValue(path[i], out var child)
                ? MakeObject(child, changes)
                : AddChild(node, path[i], null, changes, newId);
        }
        var last = path[^1];
        if (node.Children is not null && node.Children.TryGetValue(last, out var existing))
        {
            // The existing node keeps its id and position; only what lies below it is deleted.
            ClearChildren(existing, changes);
            if (value is TreeLeaf leaf)
            {
                existing.Leaf = leaf.Raw;
                existing.Children = null;
                changes.Add(new RowChange(RowOp.Update, existing.Row()));
            }
            else
            {
                MakeObject(existing, changes);
                AddChildren(existing, (TreeObject)value, changes, newId);
            }
        }
        else
        {
            AddValue(node, last, value, changes, newId);
        }
    }

    public static void Remove(TreeNode root, IReadOnlyList<string> path, List<RowChange> changes)
    {
        if (path.Count == 0)
        {
            ClearChildren(root, changes);
            return;
        }
        // A missing node adds no changes, which lets TreeService.WriteAsync finish without a
        // commit.
        var node = Find(root, path);
        if (node is null)
        {
            return;
        }
        // Objects exist only while they hold something, so removing the last member removes the parent too.
        while (node.Parent is { } parent)
        {
            ClearChildren(node, changes);
            changes.Add(new RowChange(RowOp.Delete, node.Row()));
            parent.Children!.Remove(node.Key);
            // If a/b/c is the only path, c, b and a are all deleted; if a also holds d, the climb
            // stops after b. Children that were not loaded also count as content.
            if (parent == root || parent.Children.Count > 0 || parent.HasUnloaded)
            {
                break;
            }
            node = parent;
        }
    }

    /// <summary>
    /// Adds a change only when the node was a scalar, so an object passes through untouched.
    /// </summary>
    private static TreeNode MakeObject(TreeNode node, List<RowChange> changes)
    {
        if (node.Leaf is not null)
        {
            node.Leaf = null;
            node.Children = new();
            changes.Add(new RowChange(RowOp.Update, node.Row()));
        }
        return node;
    }

    private static void AddValue(TreeNode parent, string key, TreeValue value, List<RowChange> changes, Func<long> newId)
    {
        if (value is TreeLeaf leaf)
        {
            AddChild(parent, key, leaf.Raw, changes, newId);
        }
        else
        {
            AddChildren(AddChild(parent, key, null, changes, newId), (TreeObject)value, changes, newId);
        }
    }

    private static void AddChildren(TreeNode node, TreeObject value, List<RowChange> changes, Func<long> newId)
    {
        foreach (var (key, member) in value.Members)
        {
            AddValue(node, key, member, changes, newId);
        }
    }

    /// <summary>
    /// Callers must know the key is absent, because Add throws on a duplicate. NextPos only rises
    /// here: with members at 0, 1 and 2, removing 1 still puts the next at 3.
    /// </summary>
    private static TreeNode AddChild(TreeNode parent, string key, string? leaf, List<RowChange> changes, Func<long> newId)
    {
        var child = new TreeNode(newId(), parent, key, parent.NextPos++, leaf);
        parent.Children ??= new();
        parent.Children.Add(key, child);
        changes.Add(new RowChange(RowOp.Insert, child.Row()));
        return child;
    }

    /// <summary>
    /// Lists the deepest nodes first and leaves the node itself in place. The dictionary is emptied
    /// after the loop because clearing it during enumeration would throw.
    /// </summary>
    private static void ClearChildren(TreeNode node, List<RowChange> changes)
    {
        if (node.Children is null)
        {
            return;
        }
        foreach (var child in node.Children.Values)
        {
            ClearChildren(child, changes);
            changes.Add(new RowChange(RowOp.Delete, child.Row()));
        }
        node.Children.Clear();
    }
}
