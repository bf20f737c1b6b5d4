namespace Threemill.Server.Hosting;

/// <summary>
/// When the service was last used. Every HTTP request touches it; a long-lived connection (a room hub's) counts as
/// use for as long as it is open, through <see cref="BeginConnection"/> and <see cref="EndConnection"/>.
/// </summary>
public sealed class IdleTracker(TimeProvider clock)
{
    private long lastUse = clock.GetTimestamp();
    private int connections;

    public int Connections => Volatile.Read(ref connections);

    public void Touch() => Volatile.Write(ref lastUse, clock.GetTimestamp());

    public void BeginConnection()
    {
        Interlocked.Increment(ref connections);
        Touch();
    }

    public void EndConnection()
    {
        Interlocked.Decrement(ref connections);
        Touch();
    }

    public TimeSpan IdleFor => Connections > 0 ? TimeSpan.Zero : clock.GetElapsedTime(Volatile.Read(ref lastUse));
}
