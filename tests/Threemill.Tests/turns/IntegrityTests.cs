/*
 * Plays two simulated devices against a running service and checks how a match is paused, resumed
 * or ended, on both screens and in both coin balances. A test starts an `OnlineMatch`, makes moves
 * or cuts a device, then waits with `Until`, because the other device and the service answer only
 * after some rounds. The balances tell the outcome: 100 less the fee of 20 leaves 80 during play,
 * a win pays both fees for 120, and a draw returns one's own for 100. Side 2 (Blue) opens, with
 * pieces 4 to 6 against side 1's 1 to 3.
 */
using System.Text.Json;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Match;
using Threemill.Turns;

namespace Threemill.Tests.Turns;

/// <summary>
/// Two devices on a real service, in a match the service started (both fees of 20 taken from 100): a player whose
/// connection dies, a resignation, a draw offered and answered, and the move limit, each settled by the service.
/// </summary>
public sealed class IntegrityTests
{
    /// <summary>
    /// Passed to the service as a setting. Three seconds let the forfeit fall due within the test;
    /// the tests in which a player returns use 30 so that it does not.
    /// </summary>
    const string ShortWait = "--Rooms:AwaySeconds=3";

    /// <summary>
    /// The survivor is side 2, whose turn it is after the two moves, so the test also shows that
    /// the player to move loses no time while the opponent is away.
    /// </summary>
    [Fact]
    public async Task A_player_whose_connection_dies_loses_by_forfeit_after_the_wait_the_other_saw_counting_down()
    {
        await using var m = await OnlineMatch.Start(ShortWait);
        m.Move(4, 3);
        m.Move(1, 1);
        var (stay, gone) = (m.side2, m.side1);
        Assert.Equal((80, 80), (m.Coin(stay), m.Coin(gone)));

        // Frozen stops the app as well as its connection, so this device cannot reconnect by
        // itself and the wait runs out.
        m.Cut(gone, frozen: true);
        m.Until(() => stay.h.Shown("away notice"), "the notice");
        Assert.Equal("Opponent disconnected — waiting 3 s", stay.h.Get<UiText>("away text").Text);
        Assert.Equal(1, stay.Turns.pause);
        Assert.False(stay.h.Shown("match controls"));
        // Taken once the pause is on, to be compared exactly after 30 more rounds.
        var left = stay.Turns.lefttime;
        m.Rounds(30);
        // The turn's time stands still, the pieces too, and the countdown runs.
        Assert.Equal(left, stay.Turns.lefttime);
        // One digit a piece: with side 1 to move the states read 000222, so six 2s mean that
        // neither side can move now.
        Assert.Equal("222222", stay.States);
        // The pattern accepts 0 to 3 because the second reached after 30 rounds is not fixed.
        Assert.Matches("^Opponent disconnected — waiting [0-3] s$", stay.h.Get<UiText>("away text").Text);

        m.Until(() => stay.h.Shown("winner banner"), "the win by forfeit");
        Assert.False(stay.h.Shown("away notice"));
        m.Until(() => stay.ScreenIndex == ScreenId.Home, "home after the winner's screen");
        // Waited for separately, since the payout comes from the service and need not have arrived
        // when the home screen shows: 80 + 20 + 20 = 120.
        m.Until(() => m.Coin(stay) == 120, "the payout of both fees");
        Assert.Equal(80, m.Coin(gone));
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task A_connection_back_within_the_wait_takes_its_place_again_and_the_match_goes_on()
    {
        await using var m = await OnlineMatch.Start("--Rooms:AwaySeconds=30");
        m.Move(4, 3);
        var (stay, back) = (m.side2, m.side1);
        // Kept so that the return can be told from joining as a new player: the id must be the
        // same afterwards.
        var id = back.h.Device.Rooms.LocalPlayerId;

        // The network drops, the app stands still a moment, then runs on and connects again.
        m.Cut(back, frozen: true);
        m.Until(() => stay.h.Shown("away notice"), "the notice");
        m.Thaw(back);
        // Being in the room again is not enough. The other device must also have dropped its
        // notice and its pause, or the next move would meet a halted board.
        m.Until(() => back.h.Device.Rooms.InRoom && !stay.h.Shown("away notice") && stay.Turns.pause == 0, "back in the room");
        Assert.Equal(id, back.h.Device.Rooms.LocalPlayerId);
        Assert.Equal(0, back.Turns.pause);
        Assert.True(back.h.Shown("match controls"));
        m.AssertBoardsAgree();

        // Side 1 is to move again, and both boards follow the rest of the match.
        Assert.Equal("000222", back.States);
        // Side 1, side 2, side 1: the order continues from the move made before the cut, so a lost
        // or repeated turn would make the boards differ.
        foreach (var (piece, place) in MatchBoard.Moves("1>1 5>4 2>2"))
        {
            m.Move(piece, place);
            m.AssertBoardsAgree();
        }
        // Still 80 each, so the interruption neither paid out nor charged a second fee.
        Assert.Equal((80, 80), (m.Coin(stay), m.Coin(back)));
    }

    [Fact]
    public async Task A_window_killed_and_started_again_within_the_wait_takes_its_place_back_and_plays_on_from_the_same_position()
    {
        // The match must be started as restartable for `Restart` to be used on one of its devices
        // later.
        await using var m = await OnlineMatch.Start(restartable: true, "--Rooms:AwaySeconds=30");
        foreach (var (piece, place) in MatchBoard.Moves("4>3 1>1 5>5")) m.Move(piece, place);
        var stay = m.side2;
        // The position is read from the device that stays, before the kill, and serves as the
        // reference for the restarted one.
        var before = OnlineMatch.Board(stay);

        // The restarted device comes back as a new board object, and the checks below use that
        // one.
        var back = m.Restart(m.side1);
        // Reaching the match screen comes before having the position; `boards` at 1 shows that the
        // service's board has been taken in.
        m.Until(() => back.ScreenIndex == ScreenId.Match && back.h.Find<ruling>().boards == 1, "the match screen again, with the service's board");
        m.Until(() => !stay.h.Shown("away notice") && stay.Turns.pause == 0, "the other device playing on");
        m.Settle();
        // The same side, the same position, the same side to move, and the turn's time as the service counts it.
        Assert.Equal(1, back.Side);
        Assert.Equal(before, OnlineMatch.Board(back));
        m.AssertBoardsAgree();
        // The lower bound rules out a clock that starts already expired, the upper one a turn
        // longer than the rules give.
        Assert.InRange(back.Turns.lefttime, 0.1f, Threemill.Rules.MatchRules.TurnSeconds);
        Assert.Equal("", back.h.Prefs.GetString(CoinJournal.KeyOf(Threemill.Economy.Keys.youlost)));

        // Play goes on, and ends as any match does.
        foreach (var (piece, place) in MatchBoard.Moves("2>2 6>9 3>8"))
        {
            // After these three moves all six pieces are down, side 2 on 3, 5, 9 and side 1 on 1,
            // 2, 8. Neither has a line, so the match is still open for the resignation.
            m.Move(piece, place);
            m.AssertBoardsAgree();
        }
        Assert.Equal((80, 80), (m.Coin(stay), m.Coin(back)));
        back.h.Tap("resign button");
        back.h.Tap("confirm yes");
        m.Until(() => m.Coin(stay) == 120, "the payout");
        Assert.Equal(80, m.Coin(back));
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task A_resignation_confirmed_is_the_resigners_loss_and_the_others_win_settled_by_the_service()
    {
        await using var m = await OnlineMatch.Start();
        var (quits, wins) = (m.side1, m.side2);
        m.Move(4, 3);

        quits.h.Tap("resign button");
        Assert.True(quits.h.Shown("confirm dialog"));
        quits.h.Tap("confirm no");
        Assert.False(quits.h.Shown("confirm dialog"));
        // Twenty rounds give a resignation sent in spite of "no" time to reach the other device.
        m.Rounds(20);
        Assert.False(wins.h.Shown("winner banner"));

        quits.h.Tap("resign button");
        quits.h.Tap("confirm yes");
        m.Until(() => wins.h.Shown("winner banner") && quits.h.Shown("loser banner"), "the banners");
        // Nobody is to move any more.
        m.Rounds(2);
        foreach (var b in new[] { wins, quits })
            Assert.Equal(("Match over", "Match over"), (b.h.Get<UiText>("bar 1 caption").Text, b.h.Get<UiText>("bar 2 caption").Text));
        // The reason is looked up on the winner's device under the stored match id; side 1 is Red.
        Assert.Equal("Red resigned", finish.WonBy(wins.h.Device, wins.h.Prefs.GetString(Threemill.Economy.Keys.matchid)));
        m.Until(() => wins.ScreenIndex == ScreenId.Home && quits.ScreenIndex == ScreenId.Home, "both home");
        m.Until(() => m.Coin(wins) == 120, "the payout");
        Assert.Equal(80, m.Coin(quits));
        m.service.AssertBooksBalance();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_draw_offered_and_accepted_gives_both_fees_back_and_one_declined_lets_play_go_on(bool accepted)
    {
        await using var m = await OnlineMatch.Start();
        var (offering, answering) = (m.side2, m.side1);
        offering.h.Tap("draw button");
        offering.h.Tap("confirm yes");
        // Read straight after the tap, with no wait, so the note must not depend on an answer from
        // the other device.
        Assert.Equal("Draw offered — waiting for the answer", offering.h.Get<UiText>("offer note").Text);
        m.Until(() => answering.h.Shown("offer dialog"), "the offer shown");
        // By the name the offering player goes by (side 2's device signed up as "side2").
        Assert.Equal("side2 offers a draw", answering.h.Get<UiText>("offer text").Text);
        Assert.False(offering.h.Shown("offer dialog"));

        answering.h.Tap(accepted ? "offer accept" : "offer decline");
        if (accepted)
        {
            m.Until(() => offering.h.Shown("draw card") && answering.h.Shown("draw card"), "the draw on both");
            Assert.Equal("Both players agreed to a draw.", offering.h.Get<UiText>("draw reason").Text);
            m.Until(() => offering.ScreenIndex == ScreenId.Home && answering.ScreenIndex == ScreenId.Home, "both home");
            m.Until(() => m.Coin(offering) == 100 && m.Coin(answering) == 100, "both fees back");
            m.service.AssertBooksBalance();
            return;
        }
        // Only the declined case gets here. The moves below prove that play goes on, and 80 each
        // that both fees are still held.
        m.Until(() => offering.h.Get<UiText>("offer note").Text == "Draw declined — play on", "the answer");
        Assert.False(answering.h.Shown("offer dialog"));
        m.Move(4, 3);
        m.Move(1, 1);
        m.AssertBoardsAgree();
        Assert.False(offering.h.Shown("draw card") || answering.h.Shown("draw card"));
        Assert.Equal((80, 80), (m.Coin(offering), m.Coin(answering)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // one board lost a move to the turn guard: the other's word ends it there too
    public async Task The_move_limit_published_in_the_config_ends_the_match_drawn_when_it_is_reached(bool oneBehind)
    {
        await using var m = await OnlineMatch.Start("--MoveLimit=6");
        using (var http = m.service.NewHttpClient())
        using (var config = JsonDocument.Parse(await http.GetStringAsync("config")))
            Assert.Equal(6, config.RootElement.GetProperty("moveLimit").GetInt32());
        // Both devices must have read the limit before the first move, since the counter text and
        // the end of the match rest on it.
        m.Until(() => m.side2.h.Find<finish>().limit == 6 && m.side1.h.Find<finish>().limit == 6, "the limit read");

        var moves = MatchBoard.Moves(MatchBoard.Opening).ToList();
        Assert.Equal("Moves 0/6", m.side1.h.Get<UiText>("move count text").Text);
        foreach (var (id, place) in moves.Take(5)) m.Move(id, place);
        Assert.False(m.side2.h.Shown("draw card"));
        // Both boards count toward the limit.
        m.Until(() => m.side2.h.Get<UiText>("move count text").Text == "Moves 5/6"
            && m.side1.h.Get<UiText>("move count text").Text == "Moves 5/6", "the count at 5");
        // Side 1's count drops from 5 to 4, so the sixth move brings it only to 5. Its draw must
        // then come from the other device, which does reach 6.
        if (oneBehind) m.side1.Turns.moves--;
        // Dropped on the owner's board directly, and then only the draw is waited for, because
        // this move ends the match.
        m.Owner(3).Drop(3, 6);
        m.Until(() => m.side2.h.Shown("draw card") && m.side1.h.Shown("draw card"), "the draw on both");
        Assert.Equal("The move limit of 6 was reached.", m.side1.h.Get<UiText>("draw reason").Text);
        // Read on side 2 alone, as side 1's own count may be one short.
        Assert.Equal("Moves 6/6", m.side2.h.Get<UiText>("move count text").Text);
        m.Until(() => m.Coin(m.side2) == 100 && m.Coin(m.side1) == 100, "both fees back");
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task The_match_screen_says_which_side_this_device_plays_and_whose_turn_it_is()
    {
        await using var m = await OnlineMatch.Start();
        m.Rounds(2);
        Assert.Equal("You are Blue", m.side2.h.Get<UiText>("side label").Text);
        Assert.Equal("You are Red", m.side1.h.Get<UiText>("side label").Text);
        // Side 2 opens.
        Assert.Equal(("Your turn", "Blue to move"), (m.side2.h.Get<UiText>("bar 2 caption").Text, m.side1.h.Get<UiText>("bar 2 caption").Text));
        Assert.True(m.side2.h.Shown("bar 2") && m.side1.h.Shown("bar 2"));
        m.Move(4, 3);
        Assert.Equal(("Red to move", "Your turn"), (m.side2.h.Get<UiText>("bar 1 caption").Text, m.side1.h.Get<UiText>("bar 1 caption").Text));
        Assert.True(m.side2.h.Shown("bar 1") && !m.side2.h.Shown("bar 2"));
    }
}
