using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>What the room registry sent, to whom.</summary>
sealed record Sent(string to, string method, object?[] args);

/// <summary>The registry's outbox, kept as a list the test reads.</summary>
sealed class Outbox : IRoomOutbox
{
    public readonly List<Sent> sent = [];

    public Task Send(string connectionId, string method, object?[] args)
    {
        // The registry lends the array for the send only. Some sends come from its timers, on other threads.
        lock (sent) sent.Add(new Sent(connectionId, method, args.ToArray()));
        return Task.CompletedTask;
    }
}

/// <summary>A clock the test moves by hand, in milliseconds.</summary>
sealed class ManualClock : TimeProvider
{
    public long now = 1_000_000;
    public override long GetTimestamp() => now;
    public override long TimestampFrequency => 1000;
}
