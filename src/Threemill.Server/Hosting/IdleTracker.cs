namespace Threemill.Server.Hosting;

/// <summary>
/// When the service was last used. Every HTTP request counts as use for as long as it is in flight (so does a
/// WebSocket, which is one long request); anything else long-lived can hold the service up through
/// <see cref="BeginConnection"/> and <see cref="EndConnection"/>, or mark a moment of use with <see cref="Touch"/>.
/// </summary>
public sealed class IdleTracker(TimeProvider clock)
{
    private long lastUse = clock.GetTimestamp();
    private int connections;
    private int requests;

    /// <summary>Open long-lived connections, as their owners reported them.</summary>
    public int Connections => Volatile.Read(ref connections);

    public void BeginRequest()
    {
        Interlocked.Increment(ref requests);
        Touch();
    }

    public void EndRequest()
    {
        Interlocked.Decrement(ref requests);
        Touch();
    }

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

    public TimeSpan IdleFor => Connections > 0 || Volatile.Read(ref requests) > 0 ? TimeSpan.Zero : clock.GetElapsedTime(Volatile.Read(ref lastUse));
}
