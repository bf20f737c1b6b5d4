namespace Threemill.Server.Tree;

/// <summary>
/// Where the JSON tree is kept. The tree itself lives in memory (<see cref="TreeService"/>); a store only has to load
/// it at start and make each change durable, in order, before the caller is told it is done.
/// </summary>
public interface ITreeStore
{
    IReadOnlyList<NodeRow> LoadNodes();

    IReadOnlyList<IncrementRow> LoadIncrements(DateTimeOffset since);

    /// <summary>Stores the changes (and the increment's retry record, if any) in one transaction.</summary>
    Task CommitAsync(IReadOnlyList<RowChange> changes, IncrementRow? increment);

    /// <summary>Stores the changes inside the transaction already open on the database's writer (only from there).</summary>
    void Apply(IReadOnlyList<RowChange> changes);

    Task PruneIncrementsAsync(DateTimeOffset before);

    string? GetMeta(string key);

    Task SetMetaAsync(string key, string value);
}

/// <summary>One node: an object when <see cref="Value"/> is null, otherwise a scalar's JSON text.</summary>
public readonly record struct NodeRow(long Id, long Parent, long Pos, string Key, string? Value);

public enum RowOp
{
    Insert,
    Update,
    Delete,
}

public readonly record struct RowChange(RowOp Op, NodeRow Row);

/// <summary>The outcome of an increment, kept so that a retry with the same key gets the same answer.</summary>
public sealed record IncrementRow(string Scope, string Key, string Path, long By, long Result, DateTimeOffset At);
