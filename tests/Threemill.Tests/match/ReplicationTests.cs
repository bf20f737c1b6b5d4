/*
 * Checks on a single device how the match start takes a side from the saved keys, and how the
 * board answers to what another device announces. The MatchBoard arguments preset those keys
 * before the start reads them. No room exists here, so remote calls are refused, and the tests
 * call the handler directly with a foreign sender. Frames must run between such a call and the
 * checks that depend on physics or on the judging of a drop. The last test builds a bare screen to
 * check the order of two components.
 */
using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Tests.Match;

public class ReplicationTests
{
    [Fact]
    public void The_match_start_marks_the_fee_due_and_without_a_side_to_take_locks_and_turns_nothing()
    {
        // An activator of 3 is also what the next test finds after a side was taken, so a start
        // that meets it takes none and leaves both keys as they were.
        using var b = new MatchBoard(swapid: 2, activator: 3);
        Assert.Equal(1, b.h.Prefs.GetInt(Keys.youlost));
        Assert.Equal(2, b.h.Prefs.GetInt(Keys.swapid));
        Assert.Equal(3, b.h.Prefs.GetInt(Keys.activator));
        for (var id = 1; id <= 6; id++) Assert.Equal(0, b.Piece(id).each);
        Assert.Equal(0f, b.h.Screen.MainCamera!.Transform.Rotation);
    }

    [Fact]
    public void The_device_coming_from_matchmaking_takes_side_1_and_turns_the_board_half_a_turn()
    {
        // An activator of 1 makes the start take side 1. It is then saved as 3, with which a start
        // takes no side.
        using var b = new MatchBoard(activator: 1);
        var prefs = b.h.Prefs;
        Assert.Equal(1, prefs.GetInt(Keys.swapid));
        Assert.Equal(3, prefs.GetInt(Keys.activator));
        Assert.Equal(1, prefs.GetInt(Keys.youlost));
        // One digit for each piece from 1 to 6: the player's own three are free at 0, those of
        // side 2 locked at 2.
        Assert.Equal("000222", b.States);
        foreach (var name in new[] { "Main Camera", "side 1 label", "side 2 label", "winner banner", "loser banner" })
            Assert.Equal(180f, b.h.Screen.Find(name)!.Transform.Rotation);

        // Turned, a touch still lands on the piece under it: the player's own pieces sit at the bottom.
        var own = b.h.ToScreen(b.At(1));
        // Screen Y grows downwards, so more than half the height means the lower half.
        Assert.True(own.Y > Input.Height / 2);
        b.Drop(1, 5);
        b.Settle();
        Assert.Equal(BoardGeometry.PlaceAt(5), b.At(1));
    }

    [Fact]
    public void Outside_a_room_the_announcement_reaches_no_handler_not_even_its_own_copy()
    {
        using var b = new MatchBoard();
        b.h.Frame();
        Assert.Equal(0, b.Online.ide); // refused, so it is tried again on the next frame
        Assert.True(b.h.Device.Log.Contains(LogLevel.Warning, "remote call 'n' refused: not in a room"));
        b.PickUp(2);
        // In a room the sender's own copy sets ide to 9 during the send. Here it keeps the piece's
        // number, so that copy did not run, yet the local drag goes on.
        Assert.Equal(2, b.Online.ide);
        Assert.Null(b.Online.tester);
        Assert.Equal(1, b.Piece(2).mai);
    }

    [Fact]
    public void A_pick_up_on_the_other_device_locks_the_piece_here_and_its_release_unlocks_it()
    {
        using var b = new MatchBoard();
        b.h.Frame();
        var online = b.Online;
        var start = b.At(5);
        var to = BoardGeometry.PlaceAt(8);
        // The sender must differ from this device's own playerid, since its own announcement would
        // lock nothing.
        online.n(start, 5, "other");
        var c = b.Piece(5);
        Assert.Same(b.h.Screen.Find("piece 5"), online.tester);
        Assert.False(b.ColliderOf(5).Enabled);
        // A local pick-up leaves mai and inp at 1 as well, so the drop can be judged here by the
        // same rule.
        Assert.Equal((1, 1, 0, 0), (c.mai, c.inp, c.temp, c.co));
        Assert.Equal((start, 5, 1), (b.Turns.initial, b.Turns.which, b.Turns.ena));

        // Another announcement while one is locked moves that piece but does not lock it.
        var aside = new Vector2(7.3f, 9.2f);
        online.n(aside, 3, "other");
        b.h.Frames(2);
        Assert.Equal(aside, b.At(3), new Vec2Tolerance());
        Assert.Equal(0, b.Piece(3).mai);
        Assert.Same(b.h.Screen.Find("piece 5"), online.tester);

        // The piece's travel reaches this device by the room's object streaming; here it is put there.
        b.h.Get<Rigidbody2D>("piece 5").MovePosition(to);
        // The move waits for a physics step, and the piece is judged where it stands at the
        // release, so it has to arrive first.
        b.h.Frames(2);
        // Piece number 0 announces the release of whichever piece is locked.
        online.n(start, 0, "other");
        Assert.Null(online.tester);
        b.h.Frame();
        Assert.Equal(2, c.each);
        Assert.Equal(0, b.Turns.ena);
        // Half a second covers both the quarter second before the collider returns and the frames
        // place 8 needs to take the piece.
        b.h.Run(0.5f);
        Assert.True(b.ColliderOf(5).Enabled);
        Assert.Equal(2, b.Place(8).recive);
        Assert.Equal(BoardGeometry.PlaceAt(8), b.At(5));
    }

    [Fact]
    public void A_release_announcement_without_a_locked_piece_is_ignored()
    {
        using var b = new MatchBoard();
        b.h.Frame();
        // A preset 9 would show any change by the two calls: a release with nothing locked, and 7,
        // which is past the last piece.
        b.Online.ide = 9;
        b.Online.n(Vector2.Zero, 0, "other");
        b.Online.n(Vector2.Zero, 7, "other");
        Assert.Equal(9, b.Online.ide);
        Assert.Null(b.Online.tester);
        for (var id = 1; id <= 6; id++) Assert.Equal(0, b.Piece(id).each);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_piece_streams_refuse_to_start_behind_olinetouch_on_the_replication_object(bool streamsFirst)
    {
        using var h = new Harness([new ScreenEntry(0, "replication", s =>
        {
            var o = s.World("online");
            // C# evaluates the left side of an assignment first, so PieceStreams is added before
            // olinetouch. Both branches set the same reference and differ only in that order.
            if (streamsFirst) o.AddComponent<PieceStreams>().online = o.AddComponent<olinetouch>();
            else
            {
                var online = o.AddComponent<olinetouch>();
                o.AddComponent<PieceStreams>().online = online;
            }
        })]);
        h.Load(0);
        h.Frame();
        Assert.Equal(!streamsFirst, h.Device.Log.Contains(LogLevel.Error, "before olinetouch"));
    }
}
