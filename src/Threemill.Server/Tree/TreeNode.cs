using System.Text;

namespace Threemill.Server.Tree;

/// <summary>One node of the in-memory tree: a scalar (its JSON text in <see cref="Leaf"/>) or an object.</summary>
internal sealed class TreeNode(long id, TreeNode? parent, string key, long pos, string? leaf)
{
    public long Id { get; set; } = id;
    public TreeNode? Parent { get; set; } = parent;
    public string Key { get; } = key;
    public long Pos { get; } = pos;
    public string? Leaf { get; set; } = leaf;

    /// <summary>Members in the order they were first written; a member that is replaced keeps its place.</summary>
    public OrderedDictionary<string, TreeNode>? Children { get; set; }

    public long NextPos { get; set; }

    /// <summary>True when the node has children that were not loaded with it (a partly loaded tree).</summary>
    public bool HasUnloaded { get; set; }

    public static TreeNode NewRoot() => new(0, null, "", 0, null) { Children = new() };

    public NodeRow Row() => new(Id, Parent?.Id ?? 0, Pos, Key, Leaf);

    public void WriteJson(StringBuilder to)
    {
        if (Leaf is not null)
        {
            to.Append(Leaf);
            return;
        }
        if (Children is null || Children.Count == 0)
        {
            to.Append("null");
            return;
        }
        to.Append('{');
        var first = true;
        foreach (var (key, child) in Children)
        {
            if (!first)
            {
                to.Append(',');
            }
            first = false;
            TreeKeys.WriteQuoted(to, key);
            to.Append(':');
            child.WriteJson(to);
        }
        to.Append('}');
    }
}
