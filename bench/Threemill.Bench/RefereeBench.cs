using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Matches;
using Threemill.Server.Rooms;

namespace Threemill.Bench;

/// <summary>
/// What the referee of a paid match adds to a remote call, in the registry alone (an outbox that drops what it is
/// given): a call of a room with no match, the same call in a paid match's room (not refereed: it only passes the
/// check), and the refereed calls of a match, a release and a pick-up, each read and judged before it is relayed.
/// </summary>
[MemoryDiagnoser]
public class RefereeBench
{
    const string Plain = "plain", Paid = "paid";
    RoomRegistry registry = null!;
    readonly byte[] block = new byte[15];
    byte[] release = [], pickUp = [];

    sealed class DropOutbox : IRoomOutbox
    {
        public Task Send(string connectionId, string method, object?[] args) => Task.CompletedTask;
    }

    sealed class Fees : IMatchFees
    {
        public int MatchScreen => 3;
        public Task<MatchStart> StartAsync(string room, string master, string other) => Task.FromResult(new MatchStart("m-" + room, null, null));
        public Task SettleAsync(MatchOutcome outcome) => Task.CompletedTask;
    }

    [GlobalSetup]
    public async Task Setup()
    {
        // A turn that never runs out while the benchmark runs: every pick-up is the side to move's own.
        registry = new RoomRegistry(new DropOutbox(), new RoomsSettings { MessagesPerSecond = 1e9, Burst = 1_000_000_000, TurnSeconds = 1e7 },
            TimeProvider.System, NullLogger<RoomRegistry>.Instance, new Fees());
        foreach (var (connection, user) in new[] { ("a", "ann"), ("b", "bob"), ("c", "cat"), ("d", "dan") })
        {
            registry.Connect(connection, user);
            await registry.Hello(connection, "1");
        }
        await registry.CreateRoom("a", Plain, new NewRoomOptions(2, false, true));
        await registry.JoinRoom("b", Plain);
        await registry.CreateRoom("c", Paid, new NewRoomOptions(2, false, true));
        await registry.JoinRoom("d", Paid);
        await registry.LoadLevel("c", Paid, 3);
        block[0] = block[5] = block[10] = 1;
        RemoteArgs.TryEncode([new Vector2(4f, 1.55f), 0, "c"], out release, out _);
        RemoteArgs.TryEncode([new Vector2(4f, 1.55f), 4, "c"], out pickUp, out _);
    }

    [Benchmark(Baseline = true, Description = "call in a room with no match")]
    public Task PlainCall() => registry.Call("a", Plain, 1, "n", block);

    [Benchmark(Description = "call in a paid match, not refereed")]
    public Task PaidCall() => registry.Call("c", Paid, 1, "n", block);

    [Benchmark(Description = "release in a paid match, refereed")]
    public Task Release() => registry.Call("c", Paid, Threemill.Wire.MatchWire.OnlineView, "n", release);

    [Benchmark(Description = "pick-up in a paid match, judged")]
    public Task PickUp() => registry.Call("c", Paid, Threemill.Wire.MatchWire.OnlineView, "n", pickUp);
}
