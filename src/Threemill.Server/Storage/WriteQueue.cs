using System.Data.Common;
using System.Threading.Channels;

namespace Threemill.Server.Storage;

/// <summary>
/// The changes waiting for a database's one writer thread. Callers queue a change and get a task; the writer takes
/// whatever is queued (up to <see cref="MaxBatch"/>) as one batch and hands it to the database's commit, which
/// completes or fails each change.
/// </summary>
internal sealed class WriteQueue
{
    public const int MaxBatch = 512;

    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread writer;
    private readonly string owner;
    private readonly Action? between;
    private readonly TimeSpan idleTick;

    /// <param name="between">Run on the writer after each batch and once per <paramref name="idleTick"/> while nothing is queued.</param>
    public WriteQueue(string owner, string threadName, Action<List<WriteItem>> commit, Action? between = null, TimeSpan idleTick = default)
    {
        this.owner = owner;
        this.between = between;
        this.idleTick = idleTick > TimeSpan.Zero ? idleTick : TimeSpan.FromSeconds(1);
        writer = new Thread(() => Loop(commit)) { IsBackground = true, Name = threadName };
    }

    public void Start() => writer.Start();

    /// <summary>True on the writer thread, that is inside a change.</summary>
    public bool OnWriter => Thread.CurrentThread == writer;

    public Task<T> Add<T>(WriteItem<T> item)
    {
        if (!queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(owner);
        }
        return item.Done.Task;
    }

    /// <summary>Lets the writer finish what is queued and waits for it to end.</summary>
    public void Stop()
    {
        queue.Writer.TryComplete();
        writer.Join();
    }

    private void Loop(Action<List<WriteItem>> commit)
    {
        var batch = new List<WriteItem>(MaxBatch);
        Task<bool>? waiting = null;
        while (true)
        {
            if (!queue.Reader.TryRead(out var first))
            {
                waiting ??= queue.Reader.WaitToReadAsync().AsTask();
                if (between is not null && !waiting.Wait(idleTick))
                {
                    between();
                    continue;
                }
                var more = waiting.GetAwaiter().GetResult();
                waiting = null;
                if (!more)
                {
                    return;
                }
                continue;
            }
            batch.Add(first);
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            commit(batch);
            batch.Clear();
            between?.Invoke();
        }
    }
}

internal abstract class WriteItem
{
    public bool Isolated { get; init; }

    /// <summary>With PostgreSQL: the change locks every row it reads to change, so it runs at read committed (see <see cref="Database.WriteLockedAsync"/>).</summary>
    public bool LocksItsRows { get; init; }

    /// <summary>With PostgreSQL: one statement, run without a transaction around it (see <see cref="Database.WriteAloneAsync"/>).</summary>
    public bool Alone { get; init; }

    public abstract void Apply(DbConnection connection);
    public abstract void Complete();
    public abstract void Fail(Exception e);
}

internal sealed class WriteItem<T> : WriteItem
{
    private readonly Func<DbConnection, T> change;
    private T? result;

    public WriteItem(Func<DbConnection, T> change, bool isolated)
    {
        this.change = change;
        Isolated = isolated;
    }

    public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Apply(DbConnection connection) => result = change(connection);
    public override void Complete() => Done.TrySetResult(result!);
    public override void Fail(Exception e) => Done.TrySetException(e);
}
