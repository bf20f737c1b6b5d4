using System.Runtime.CompilerServices;

namespace Threemill.Server.Hosting;

/// <summary>
/// Moves the rest of a method from a socket thread onto the thread pool. With inline socket completions the
/// socket threads run request code themselves, and every connection served by one waits while it does: anything
/// that may block or wait (a password hash, a database read, a transaction, the cluster) goes to the pool first.
/// On a pool thread already (inline completions off) it stays where it is.
/// </summary>
internal readonly struct PoolHop : ICriticalNotifyCompletion
{
    /// <summary>True where a hop is needed: off the thread pool, on a socket thread or another dedicated one.</summary>
    public static bool Needed => !Thread.CurrentThread.IsThreadPoolThread;

    /// <summary>await PoolHop.ToPool(): continues on a pool thread.</summary>
    public static PoolHop ToPool() => default;

    public PoolHop GetAwaiter() => this;

    public bool IsCompleted => !Needed;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);

    public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
}
