using System.Numerics;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Rooms;

/// <summary>Networked objects on two devices: streamed positions under the master client, and destroy-all.</summary>
public sealed class RoomObjectsTests
{
    static Rigidbody2D Piece(Harness h) => h.Get<Rigidbody2D>("piece");

    static bool Near(Rigidbody2D body, Vector2 p) => Vector2.Distance(body.Position, p) < 1e-3f;

    [Fact]
    public async Task The_masters_piece_positions_reach_the_other_device_which_glides_there_or_holds_still()
    {
        await using var service = await RoomService.Start();
        var (a, b) = await service.OnTheBoard();
        var target = new Vector2(1.5f, -2f);

        a.Screen.Find("piece")!.Transform.Position = target;
        Pump.Until(() => Piece(b).Position != Vector2.Zero, a, b);
        var first = Piece(b).Position;
        Assert.InRange(first.Length(), 0.01f, target.Length() - 0.01f); // on its way, not jumped
        Pump.Until(() => Near(Piece(b), target), a, b);

        // A controller that drags the piece itself switches the stream off.
        b.Get<NetTransform>("piece").Receives = false;
        a.Screen.Find("piece")!.Transform.Position = new Vector2(0f, 3f);
        a.Frames(10); // long enough for the next send
        Pump.Sentinel(a, b);
        b.Frames(10);
        Assert.True(Near(Piece(b), target));

        // The other device claims the master role: from then on its moves are the ones streamed.
        b.Get<NetTransform>("piece").Receives = true;
        b.Rooms().SetMasterClient(b.Rooms().LocalPlayer);
        Pump.Until(() => b.Rooms().IsMasterClient && !a.Rooms().IsMasterClient, a, b);
        var drop = new Vector2(-1f, -1f);
        b.Screen.Find("piece")!.Transform.Position = drop;
        Pump.Until(() => Near(Piece(a), drop), a, b);
        Assert.True(Near(Piece(b), drop));
    }

    [Fact]
    public async Task Only_the_master_removes_the_rooms_networked_objects_and_they_go_on_every_device()
    {
        await using var service = await RoomService.Start();
        var (a, b) = await service.OnTheBoard();

        Assert.False(b.Rooms().DestroyAll());
        Assert.True(b.Device.Log.Contains(LogLevel.Warning, "only the master client"));
        Assert.True(a.Screen.Find("piece")!.ActiveSelf);

        Assert.True(a.Rooms().DestroyAll());
        Assert.False(a.Screen.Find("piece")!.ActiveSelf); // here at once
        Pump.Until(() => !b.Screen.Find("piece")!.ActiveSelf, a, b);
        Assert.False(b.Screen.Find("probe")!.ActiveSelf);
        Assert.True(b.Rooms().InRoom);
    }
}
