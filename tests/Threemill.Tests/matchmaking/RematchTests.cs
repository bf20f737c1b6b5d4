using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Economy;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Server.Coins;
using Threemill.Shell;
using Threemill.Tests.Match;
using Xunit.Abstractions;

namespace Threemill.Tests.Matchmaking;

/// <summary>
/// The rematch between two devices through a real service: the loser's banner and the winner's screen offer it, the
/// service judges each press, and with both in it starts a new paid match with the sides swapped.
/// </summary>
public sealed class RematchTests(ITestOutputHelper output)
{
    // Side 2 closes the diagonal 3-5-7: on the first match the master (side 2) beats side 1 (Red).
    const string Moves = MatchBoard.Opening + " 5>7 3>9 6>5";

    static string Uid(MatchBoard b) => b.h.Prefs.GetString(Keys.uservalue);

    static string Line(MatchBoard b) => b.h.Get<UiText>("rematch line").Text;

    // The first match played to its line; the winner on its screen and the loser on its banner, both with the offer.
    static (MatchBoard winner, MatchBoard loser, string match) PlayToOffer(OnlineMatch m)
    {
        var (winner, loser) = (m.side2, m.side1);
        var match = winner.h.Prefs.GetString(Keys.matchid);
        foreach (var (id, place) in MatchBoard.Moves(Moves)) m.Move(id, place);
        m.Until(() => winner.ScreenIndex == ScreenId.Winner && winner.h.Shown("rematch panel") && loser.h.Shown("rematch panel")
            && loser.h.Shown("loser banner"), "the offer on the winner's screen and on the loser's banner");
        // The loser's banner waits for the offer instead of saying that home comes next.
        Assert.False(loser.h.Shown("loser banner line"));
        return (winner, loser, match);
    }

    static IEnumerable<(string operation, long amount, long balance)> Lines(OnlineMatch m, MatchBoard b, string match) =>
        m.service.Services.GetRequiredService<CoinService>().Ledger(Uid(b), 50, null).Lines
            .Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance));

    [Fact]
    public async Task Both_press_and_a_new_paid_match_starts_with_the_sides_swapped_and_settles()
    {
        await using var m = await OnlineMatch.Start();
        var (winner, loser, first) = PlayToOffer(m);
        Assert.Equal((120, 80), (m.Coin(winner), m.Coin(loser)));

        // One press: the presser waits for the other, who is told and offered Accept.
        loser.h.Tap("rematch button");
        m.Until(() => Line(loser).StartsWith("Waiting for Blue\u2026", StringComparison.Ordinal)
            && Line(winner).StartsWith("Red wants a rematch", StringComparison.Ordinal), "the wait and the ask");
        Assert.Equal("Accept", winner.h.Get<UiText>("rematch button caption").Text);
        // The presser's button is gone while it waits; Home stays.
        Assert.False(loser.h.Shown("rematch button"));
        Assert.True(loser.h.Shown("rematch home"));
        Assert.Equal(ScreenId.Match, loser.ScreenIndex);

        // The second press starts the rematch on both devices.
        var clock = Stopwatch.StartNew();
        winner.h.Tap("rematch button");
        m.Until(() => winner.ScreenIndex == ScreenId.Match && loser.ScreenIndex == ScreenId.Match
            && winner.h.Prefs.GetString(Keys.matchid) != first && loser.h.Prefs.GetString(Keys.matchid) == winner.h.Prefs.GetString(Keys.matchid),
            "the rematch's match screen on both devices");
        var started = clock.Elapsed;
        output.WriteLine($"the rematch started {started.TotalMilliseconds:F0} ms after the second press");
        Assert.True(started < TimeSpan.FromSeconds(2), $"the rematch took {started.TotalMilliseconds:F0} ms to start");
        var second = winner.h.Prefs.GetString(Keys.matchid);

        // The sides swapped: the winner of the first match plays Red now, its loser Blue, the master.
        Assert.Equal((1, 2), (winner.Side, loser.Side));
        (m.side2, m.side1) = (loser, winner);
        m.Until(() => winner.h.Device.Rooms.IsMasterClient || loser.h.Device.Rooms.IsMasterClient, "a master");
        Assert.StartsWith(Threemill.Wire.RematchWire.RoomPrefix, winner.h.Device.Rooms.CurrentRoom!.Name);
        Assert.Equal(winner.h.Device.Rooms.CurrentRoom.Name, loser.h.Device.Rooms.CurrentRoom!.Name);

        // Two new fees, under the new match.
        Assert.Equal([("fee", -20L, 100L)], Lines(m, winner, second));
        Assert.Equal([("fee", -20L, 60L)], Lines(m, loser, second));

        // The rematch is refereed as every paid match: Blue (the first match's loser) wins it, and is paid.
        foreach (var (id, place) in MatchBoard.Moves(Moves)) m.Move(id, place);
        m.Until(() => Lines(m, loser, second).Any(l => l.operation == "win"), "the rematch settled");
        Assert.Equal([("fee", -20L, 60L), ("win", 40L, 100L)], Lines(m, loser, second).Order());
        Assert.Equal((100, 100), (m.Coin(winner), m.Coin(loser)));
        m.Until(() => loser.ScreenIndex == ScreenId.Winner, "the rematch's winner's screen");
        m.service.AssertBooksBalance();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the balances read from the shared database's tree
    public async Task A_press_with_too_few_coins_says_why_on_both_sides_and_takes_no_fee(bool postgres)
    {
        await using var database = postgres ? await Threemill.Testing.PostgresKit.Create() : null;
        await using var m = await OnlineMatch.Start(database?.Settings ?? []);
        var (winner, loser, first) = PlayToOffer(m);
        // The loser spent most of what was left: 10 coins, under the fee.
        await m.service.AdjustAsync(Uid(loser), -70);

        loser.h.Tap("rematch button");
        m.Until(() => Line(loser) == Threemill.Wire.RematchWire.Why(Threemill.Wire.RematchWire.OwnCoins, 2, 20), "the loser told why");
        Assert.Equal("A rematch needs 20 coins; you have too few.", Line(loser));
        winner.h.Tap("rematch button");
        m.Until(() => Line(winner) == "Red has too few coins for a rematch.", "the winner told why");

        // Nothing more: both go home once the reason was read, with no new match and no new fee.
        m.Until(() => winner.ScreenIndex == ScreenId.Home && loser.ScreenIndex == ScreenId.Home, "both home screens");
        Assert.Equal((120, 10), (m.Coin(winner), m.Coin(loser)));
        var ledger = m.service.Services.GetRequiredService<CoinService>();
        Assert.All(new[] { winner, loser }, b => Assert.DoesNotContain(ledger.Ledger(Uid(b), 50, null).Lines, l => l.Operation == "fee" && l.Reference != first));
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task A_player_who_waits_hears_at_once_that_the_other_went_home()
    {
        await using var m = await OnlineMatch.Start();
        var (winner, loser, _) = PlayToOffer(m);
        loser.h.Tap("rematch button");
        m.Until(() => Line(loser).StartsWith("Waiting for Blue\u2026", StringComparison.Ordinal), "the wait");
        winner.h.Tap("rematch home");
        m.Until(() => winner.ScreenIndex == ScreenId.Home, "the winner at home");
        m.Until(() => Line(loser) == "Blue has left: no rematch.", "the loser told");
        m.Until(() => loser.ScreenIndex == ScreenId.Home, "the loser at home");
        Assert.Equal((120, 80), (m.Coin(winner), m.Coin(loser)));
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task Home_on_the_loser_s_banner_ends_its_wait_and_a_press_after_it_says_the_other_has_left()
    {
        await using var m = await OnlineMatch.Start();
        var (winner, loser, _) = PlayToOffer(m);

        // Home ends the banner's wait at once, long before the offer runs out.
        loser.h.Tap("rematch home");
        m.Until(() => loser.ScreenIndex == ScreenId.Home, "the loser at home");
        Assert.True(winner.h.Find<rematch>().state is rematch.Offered, "the offer ran out before Home was seen");

        winner.h.Tap("rematch button");
        m.Until(() => Line(winner) == "Red has left: no rematch.", "the winner told why");
        m.Until(() => winner.ScreenIndex == ScreenId.Home, "the winner at home");
        Assert.Equal((120, 80), (m.Coin(winner), m.Coin(loser)));
        m.service.AssertBooksBalance();
    }

    [Fact]
    public async Task An_offer_nobody_takes_runs_out_and_both_devices_go_home_with_no_new_match()
    {
        await using var m = await OnlineMatch.Start("--Rooms:RematchSeconds=4");
        var (winner, loser, first) = PlayToOffer(m);
        loser.h.Tap("rematch button");
        m.Until(() => Line(loser).StartsWith("Waiting for Blue\u2026", StringComparison.Ordinal), "the wait");

        // The winner never answers: the offer ends on both devices, which leave the room.
        m.Until(() => winner.ScreenIndex == ScreenId.Home && loser.ScreenIndex == ScreenId.Home, "both home screens");
        Assert.False(winner.h.Device.Rooms.IsConnected || loser.h.Device.Rooms.IsConnected, "a device kept its connection");
        Assert.Equal("", loser.h.Prefs.GetString(Keys.rematch));
        Assert.Equal(first, loser.h.Prefs.GetString(Keys.matchid));
        Assert.Equal((120, 80), (m.Coin(winner), m.Coin(loser)));
        m.service.AssertBooksBalance();
    }
}
