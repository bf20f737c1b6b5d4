using Microsoft.Extensions.DependencyInjection;
using Threemill.Economy;
using Threemill.Server.Coins;
using Threemill.Shell;
using Threemill.Tests.Match;

namespace Threemill.Tests.Economy;

/// <summary>A whole match between two devices, from the fees its start takes to the balances their home screens settle.</summary>
public sealed class MatchPayoutTests
{
    [Fact]
    public async Task Two_devices_play_a_match_to_its_end_and_it_settles_120_to_80_with_three_ledger_lines()
    {
        await using var m = await OnlineMatch.Start();
        var service = m.service;
        var (winner, loser) = (m.side2, m.side1);
        string Uid(MatchBoard b) => b.h.Prefs.GetString(Keys.uservalue);

        // The master's load took both fees before either device showed the board, and named the match.
        var match = winner.h.Prefs.GetString(Keys.matchid);
        Assert.StartsWith("m", match);
        Assert.Equal(match, loser.h.Prefs.GetString(Keys.matchid));
        Assert.Equal((80, 80), (await HomeKit.Coin(service, Uid(winner)), await HomeKit.Coin(service, Uid(loser))));

        // Side 2 closes the diagonal 3-5-7.
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
        m.Until(() => winner.ScreenIndex == ScreenId.Home && loser.ScreenIndex == ScreenId.Home, "both home screens");
        m.Until(() => winner.h.Get<Threemill.Platform.UiText>("balance text").Text == "120" && loser.h.Get<Threemill.Platform.UiText>("balance text").Text == "80"
            && winner.h.Prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset)) == "" && loser.h.Prefs.GetString(CoinJournal.KeyOf(Keys.youlost)) == "",
            "the balances read back");
        Assert.Equal("120", winner.h.Get<Threemill.Platform.UiText>("balance text").Text);
        Assert.Equal("80", loser.h.Get<Threemill.Platform.UiText>("balance text").Text);
        Assert.Equal((120, 80), (await HomeKit.Coin(service, Uid(winner)), await HomeKit.Coin(service, Uid(loser))));

        var ledger = service.Services.GetRequiredService<CoinService>();
        var lines = ledger.Ledger(Uid(winner), 20, null).Lines.Concat(ledger.Ledger(Uid(loser), 20, null).Lines)
            .Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)).Order().ToList();
        Assert.Equal([("fee", -20L, 80L), ("fee", -20L, 80L), ("win", 40L, 120L)], lines);
        service.AssertBooksBalance();

        // The coin sheet's lines of the match say how it went and against whom, from the service's record.
        foreach (var (b, expected) in new[] { (winner, new[] { "Match won +40 120", "Match fee, won vs side1 -20 80" }), (loser, new[] { "Match fee, lost vs side2 -20 80" }) })
        {
            b.h.Tap("coin history");
            var sheet = b.h.Find<coinsheet>();
            m.Until(() => sheet.what[expected.Length - 1]!.Text.Contains(','), "the match's fee line named");
            Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => $"{sheet.what[i]!.Text} {sheet.amount[i]!.Text} {sheet.after[i]!.Text}"));
        }

        // "Review last online match" steps through the service's record, not this device's own.
        loser.h.Prefs.SetString(Keys.lastmatch, "");
        loser.h.Load(ScreenId.OfflineGame);
        m.Until(() => loser.h.Find<Threemill.Screens.offlineplay>().lastRecord is not null && loser.h.Shown("review last match"), "the record read");
        loser.h.Tap("review last match");
        var review = loser.h.Find<Threemill.Screens.offlinereview>().review!;
        Assert.Equal(MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5").Count(), review.steps.Count);
        Assert.Equal(1, review.player);
    }
}

/// <summary>The winner's coins do not depend on the winner's window: the service paid them when the line was made.</summary>
public sealed class KilledWinnerTests
{
    [Theory]
    [InlineData("banner")]          // the window is killed while "You win!" shows on the board
    [InlineData("before collect")]  // on the winner's screen, before its button and before the win is marked
    [InlineData("winner's screen")] // on the winner's screen, after the win was marked for the home screen
    public async Task The_winner_gets_both_fees_whenever_its_window_is_killed_and_the_next_launch_pays_nothing_twice(string when)
    {
        await using var m = await OnlineMatch.Start();
        var (winner, loser) = (m.side2, m.side1);
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
        switch (when)
        {
            case "banner":
                m.Until(() => winner.h.Shown("winner banner"), "the banner");
                break;
            case "before collect":
                m.Until(() => winner.ScreenIndex == ScreenId.Winner, "the winner's screen");
                Assert.Equal(1, winner.h.Prefs.GetInt(Keys.youlost));
                break;
            default:
                m.Until(() => winner.ScreenIndex == ScreenId.Winner && winner.h.Prefs.GetInt(Keys.rewaerset) == 1, "the win marked");
                break;
        }
        m.Cut(winner, frozen: true);
        m.Until(() => m.Coin(winner) == 120, "the payout");
        Assert.Equal(80, m.Coin(loser));

        // The next launch settles whatever the killed window left due: the fee already went, the win was paid.
        m.Thaw(winner);
        winner.h.Load(ScreenId.Home);
        m.Until(() => winner.h.Get<Threemill.Platform.UiText>("balance text").Text == "120" && winner.h.Prefs.GetInt(Keys.youlost) == 0
            && winner.h.Prefs.GetString(CoinJournal.KeyOf(Keys.youlost)) == "" && winner.h.Prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset)) == "",
            "the next home screen settled");
        winner.Run(2f);
        Assert.Equal((120, 80), (m.Coin(winner), m.Coin(loser)));
        m.service.AssertBooksBalance();
    }
}
