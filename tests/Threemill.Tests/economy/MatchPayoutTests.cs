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
        string Uid(MatchBoard b) => b.h.prefs.GetString(Keys.uservalue);

        // The master's load took both fees before either device showed the board, and named the match.
        var match = winner.h.prefs.GetString(Keys.matchid);
        Assert.StartsWith("m", match);
        Assert.Equal(match, loser.h.prefs.GetString(Keys.matchid));
        Assert.Equal((80, 80), (await HomeKit.Coin(service, Uid(winner)), await HomeKit.Coin(service, Uid(loser))));

        // Side 2 closes the diagonal 3-5-7.
        foreach (var (id, place) in MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5")) m.Move(id, place);
        m.Until(() => winner.ScreenIndex == ScreenTable.home && loser.ScreenIndex == ScreenTable.home, "both home screens");
        m.Until(() => winner.h.Get<Threemill.Platform.UiText>("balance text").text == "120" && loser.h.Get<Threemill.Platform.UiText>("balance text").text == "80"
            && winner.h.prefs.GetString(CoinJournal.KeyOf(Keys.rewaerset)) == "" && loser.h.prefs.GetString(CoinJournal.KeyOf(Keys.youlost)) == "",
            "the balances read back");
        Assert.Equal("120", winner.h.Get<Threemill.Platform.UiText>("balance text").text);
        Assert.Equal("80", loser.h.Get<Threemill.Platform.UiText>("balance text").text);
        Assert.Equal((120, 80), (await HomeKit.Coin(service, Uid(winner)), await HomeKit.Coin(service, Uid(loser))));

        var ledger = service.Services.GetRequiredService<CoinService>();
        var lines = ledger.Ledger(Uid(winner), 20, null).Lines.Concat(ledger.Ledger(Uid(loser), 20, null).Lines)
            .Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)).Order().ToList();
        Assert.Equal([("fee", -20L, 80L), ("fee", -20L, 80L), ("win", 40L, 120L)], lines);
        service.AssertBooksBalance();
    }
}
