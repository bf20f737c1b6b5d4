using Threemill.Server.Ratings;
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

/// <summary>Ratings the test sets, by account, with the service's widening window.</summary>
sealed class FixedRatings(Dictionary<string, double> of) : IPlayerRatings
{
    readonly RatingSettings settings = new();

    public double RatingOf(string userId) => of[userId];

    public double Window(TimeSpan waited) => settings.Window(waited);
}

/// <summary>
/// Which of two waiting rooms a random join is handed, by its creators' ratings and how long it waited: one rule, which
/// the node's registry and the cluster's waiting list are each held to.
/// </summary>
static class RoomPreferenceCases
{
    public static TheoryData<double, double, double, double, string> Rooms => new()
    {
        // The older room's creator, the newer room's, the joiner, seconds waited; the room the joiner is handed.
        { 1900, 1550, 1500, 0, "newer" },   // only the newer one is within 100
        { 1530, 1510, 1500, 0, "newer" },   // both within: the closer
        { 1510, 1530, 1500, 0, "older" },
        { 1520, 1480, 1500, 0, "older" },   // as close: the one that waited longer
        { 2100, 1800, 1500, 0, "older" },   // none within: the oldest, as without ratings
        { 2100, 1800, 1500, 25, "newer" },  // 25 s on, the window is 350 and takes the newer one
        { 2100, 1800, 1500, 55, "newer" },  // both within: the closer
    };
}
