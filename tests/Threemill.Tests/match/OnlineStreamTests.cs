using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Tests.Match;

/// <summary>
/// How the other device's copy of a dragged piece moves: it follows the room's streamed positions
/// only while the other device drags it, is judged where it was dropped, and never fights a drag here.
/// </summary>
public sealed class OnlineStreamTests
{
    [Fact]
    public async Task A_refused_drop_is_judged_where_it_fell_on_both_boards_before_the_piece_goes_back()
    {
        await using var m = await OnlineMatch.Start();
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening)) m.Move(id, place);
        var (side2, side1) = (m.side2, m.side1);

        // Piece 4 stands on corner 3; the opposite corner 7 is no neighbour of it.
        side2.Drop(4, 7);
        m.Until(() => side1.ColliderOf(4).Enabled && side2.ColliderOf(4).Enabled, "piece 4 judged on both");
        m.Settle();
        m.AssertBoardsAgree();
        Assert.Equal(BoardGeometry.PlaceAt(3), side1.At(4));
        Assert.Equal(2, side1.Turns.chose);
        foreach (var b in new[] { side2, side1 })
        {
            Assert.Equal(1, b.Place(7).i); // found once where it fell, and refused there
            Assert.Equal(2, b.Place(3).recive); // back on its place, which holds its side again
        }

        // The refusal changed nothing else: the same piece may try a real neighbour.
        m.Move(4, 5);
        m.AssertBoardsAgree();
        Assert.Equal(2, side1.Place(5).recive);
    }

    [Fact]
    public async Task A_line_through_a_piece_put_back_after_a_refused_drop_wins_on_both_devices()
    {
        await using var m = await OnlineMatch.Start();
        // After these side 2 holds 3, 5 and 8, side 1 holds 1, 2 and 9, and side 2 is to move.
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>5 3>9")) m.Move(id, place);
        var (side2, side1) = (m.side2, m.side1);

        // Piece 4 tries the opposite corner from 3, is refused and goes back to 3.
        side2.Drop(4, 7);
        m.Until(() => side1.ColliderOf(4).Enabled && side2.ColliderOf(4).Enabled && side2.At(4) == BoardGeometry.PlaceAt(3), "piece 4 back on 3");
        m.Settle();
        m.AssertBoardsAgree();
        Assert.Equal(2, side2.Turns.chose);

        // The diagonal 3-5-7 closes through it.
        side2.Drop(6, 7);
        m.Until(() => side2.h.Shown("winner banner") && side1.h.Shown("loser banner"), "the line decided on both");
        foreach (var b in new[] { side2, side1 }) Assert.True(b.h.Shown("winning line"));
        m.Until(() => side2.ScreenIndex == ScreenId.Winner && side1.ScreenIndex == ScreenId.Home, "the match's screens");
    }

    [Fact]
    public async Task A_drop_point_that_arrives_after_the_release_is_still_where_the_places_find_the_piece()
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        var view = side2.h.Get<NetView>("online");
        var id = side2.Online.playerid;
        var start = OnlineMatch.Tray(4);
        side2.h.Device.Rooms.SetMasterClient(side2.h.Device.Rooms.LocalPlayer);
        m.Until(() => side2.h.Device.Rooms.IsMasterClient && !side1.h.Device.Rooms.IsMasterClient, "side 2 is master");

        // The pick-up and the release go out before side 2's copy has moved at all, as when the master
        // role reached the dragging device only after the drag.
        view.RPC("n", start, 4, id);
        view.RPC("n", start, 0, id);
        side2.h.Screen.Find("piece 4")!.Transform.Position = BoardGeometry.PlaceAt(8);
        m.Until(() => !side1.ColliderOf(4).Enabled, "piece 4 locked on side 1");
        m.Until(() => side1.ColliderOf(4).Enabled, "piece 4's collider back on side 1");
        Assert.Equal(BoardGeometry.PlaceAt(8), side1.At(4));
        m.Until(() => side1.Place(8).recive == 2, "place 8 takes piece 4");
    }

    [Fact]
    public async Task Positions_streamed_by_a_master_that_is_not_the_dragging_device_never_pull_the_dragged_piece()
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        side2.PickUp(4);
        var held = BoardGeometry.PlaceAt(5) + new Vector2(0.25f, 0.2f);
        side2.MoveTo(held);
        m.Until(() => Vec2Tolerance.Near(side1.At(4), held), "side 1 follows the drag");

        // Side 1 takes the master role back in the middle of the drag and announces its whole board,
        // piece 4 at its pick-up point among it. The finger stands still meanwhile.
        side1.h.Device.Rooms.SetMasterClient(side1.h.Device.Rooms.LocalPlayer);
        m.Until(() => side1.h.Device.Rooms.IsMasterClient && side2.h.Device.Rooms.MasterClient!.IsLocal == false, "side 1 is master");
        side1.h.Screen.Find("piece 4")!.Transform.Position = OnlineMatch.Tray(4);
        side2.Run(0.5f);
        Assert.Equal(held, side2.At(4), new Vec2Tolerance());
        Assert.True(side2.Piece(4).moveAllowed);

        // The release claims the role again; side 1 then hears where the piece went and judges it there.
        side2.Release();
        m.Until(() => side1.Turns.chose == 1 && side2.Turns.chose == 1, "the turn passed on both");
        m.Settle();
        m.AssertBoardsAgree();
        Assert.Equal(BoardGeometry.PlaceAt(5), side1.At(4));
    }
}
