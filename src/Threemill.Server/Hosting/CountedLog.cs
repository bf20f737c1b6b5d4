namespace Threemill.Server.Hosting;

/// <summary>
/// One information line a second for an event that a careless or hostile client can repeat at will (a request with
/// an unknown session), with the number of those seen since the last line, so such a client cannot fill the log.
/// </summary>
public sealed class CountedLog(TimeProvider clock)
{
    private readonly object gate = new();
    private DateTimeOffset last = DateTimeOffset.MinValue;
    private int held;

    /// <summary>True when a line is due; <paramref name="count"/> is how many events it stands for.</summary>
    public bool Count(out int count)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            held++;
            if (now - last < TimeSpan.FromSeconds(1))
            {
                count = 0;
                return false;
            }
            last = now;
            count = held;
            held = 0;
            return true;
        }
    }
}
