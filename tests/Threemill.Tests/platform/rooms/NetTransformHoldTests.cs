using System.Numerics;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Rooms;

/// <summary>A streamed position sent at once, kept back while held, and jumped to on request.</summary>
public sealed class NetTransformHoldTests
{
    static Vector2 At(Harness h) => h.Get<Rigidbody2D>("piece").Position;

    [Fact]
    public async Task Flush_sends_the_masters_position_at_once_whatever_the_rate()
    {
        await using var service = await RoomService.Start();
        var (a, b) = await service.OnTheBoard();
        var stream = a.Get<NetTransform>("piece");
        stream.SendRate = 0.001f; // the regular stream would wait a quarter of an hour
        var target = new Vector2(1.5f, -2f);
        a.Screen.Find("piece")!.Transform.Position = target;
        a.Frames(5);
        Pump.Sentinel(a, b, 1);
        b.Frames(5);
        Assert.Equal(Vector2.Zero, At(b));

        stream.Flush();
        Pump.Sentinel(a, b, 2);
        Pump.Until(() => Vector2.Distance(At(b), target) < 1e-3f, a, b);

        // The other device is no master: its flush sends nothing.
        b.Get<NetTransform>("piece").Flush();
        b.Screen.Find("piece")!.Transform.Position = Vector2.One;
        b.Get<NetTransform>("piece").Flush();
        Pump.Sentinel(b, a, 3);
        a.Frames(5);
        Assert.Equal(target, At(a));
    }

    [Fact]
    public async Task A_held_stream_keeps_the_latest_position_for_later_or_for_a_jump_at_once()
    {
        await using var service = await RoomService.Start();
        var (a, b) = await service.OnTheBoard();
        var stream = a.Get<NetTransform>("piece");
        var held = b.Get<NetTransform>("piece");
        held.Hold = true;

        a.Screen.Find("piece")!.Transform.Position = new Vector2(1f, 1f);
        stream.Flush();
        a.Screen.Find("piece")!.Transform.Position = new Vector2(2f, -1f);
        stream.Flush();
        Pump.Sentinel(a, b, 1);
        b.Frames(10);
        Assert.Equal(Vector2.Zero, At(b));

        // Off again: it goes on to the latest position it was told of.
        held.Hold = false;
        b.Frames(60);
        Assert.Equal(new Vector2(2f, -1f), At(b));

        held.Hold = true;
        a.Screen.Find("piece")!.Transform.Position = new Vector2(-3f, 0.5f);
        stream.Flush();
        Pump.Sentinel(a, b, 2);
        Assert.True(held.JumpToReceived());
        Assert.Equal(new Vector2(-3f, 0.5f), At(b)); // there at once, held or not
        Assert.False(held.JumpToReceived());
    }
}
