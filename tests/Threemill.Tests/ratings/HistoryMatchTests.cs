using Microsoft.Extensions.DependencyInjection;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Ratings;
using Threemill.Screens;
using Threemill.Server.Coins;
using Threemill.Server.Matches;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Match;

namespace Threemill.Tests.Ratings;

/// <summary>
/// Two devices and the match history through the real service: a match played on both devices to a line, then more
/// paid matches between the two accounts, which both lists show in order with the opponent, the result and how the
/// ratings moved; the oldest, on the second page, opens its review, whose Close leads back to that page. The first
/// match moves both ratings once, the right way, and its result settled again moves nothing.
/// </summary>
public sealed class HistoryMatchTests
{
    const string Moves = MatchBoard.Opening + " 5>7 3>9 6>5";

    [Fact]
    public async Task Both_players_see_their_matches_in_order_page_on_and_open_the_first_ones_review()
    {
        await using var m = await OnlineMatch.Start("--Accounts:SharedNetworks:0=127.0.0.0/24");
        var (winner, loser) = (m.side2, m.side1);
        var first = winner.h.Prefs.GetString(Keys.matchid);
        foreach (var (id, place) in MatchBoard.Moves(Moves)) m.Move(id, place);
        m.Until(() => winner.ScreenIndex == ScreenId.Home && loser.ScreenIndex == ScreenId.Home, "both home screens");
        var (w, l) = (winner.h.Uid(), loser.h.Uid());
        var played = await RatingsAfter(winner.h, loser.h);
        // The referee's result once more (a retry after a lost answer) moves neither rating again.
        var record = m.service.Services.GetRequiredService<MatchRecords>().Find(first)!;
        await m.service.Services.GetRequiredService<CoinMatches>().SettleAsync(new MatchOutcome(first, w, MatchEnds.Line, record.Moves, record.Milliseconds ?? 0));
        Assert.Equal(played, await RatingsAfter(winner.h, loser.h));

        // Ten more paid matches between the two accounts, opened and refereed on the service, each in a millisecond of
        // its own (matches opened in the same one are listed by their ids): side 1 wins the even ones.
        var fees = m.service.Services.GetRequiredService<CoinMatches>();
        var later = new List<(string id, string? winner)>();
        for (var i = 0; i < 10; i++)
        {
            var start = await fees.StartAsync("room-again", w, l);
            Assert.True(start.MatchId is not null, start.Message);
            var won = i % 2 == 0 ? l : i == 9 ? null : w;
            await fees.SettleAsync(new MatchOutcome(start.MatchId!, won, won is null ? MatchEnds.Agreed : MatchEnds.Line, "", 1000));
            later.Add((start.MatchId!, won));
            await NextMillisecond();
        }

        // The loser opens the list from the home screen's coin sheet.
        loser.h.Tap("coin history");
        loser.h.Tap("coin sheet matches");
        var list = Opened(loser.h);
        later.Reverse();
        Assert.Equal(later.Select(x => x.id), list.shown!.Matches.Select(x => x.Id));
        Assert.Equal(later.Select(x => (x.winner == l ? "Won" : x.winner is null ? "Drawn" : "Lost") + " vs side2"), Column(list, list.result));
        Assert.Equal(later.Select(x => x.winner == l ? "+20" : x.winner is null ? "0" : "−20"), Column(list, list.coins));
        // Every rating change is the one the service booked, for this player, and the two players' differ in sign.
        var records = list.shown.Matches;
        Assert.Equal(records.Select(x => MatchHistory.RatingText(x.RatingChangeOf(l))), Column(list, list.rating));
        Assert.All(records.Where(x => x.Winner is not null), x => Assert.Equal(x.Winner == l, x.RatingChangeOf(l) > 0));

        // Page on: the first match, played on the devices, is the oldest.
        loser.h.Tap("history older");
        loser.h.Until(() => list.shown?.Matches.Count == 1, what: "the second page");
        Assert.Equal(first, list.shown!.Matches[0].Id);
        Assert.Equal(["Lost vs side2"], Column(list, list.result));
        Assert.Equal("Three in a row", list.how[0]!.Text.Split(" · ")[0]);
        Assert.Equal([MatchHistory.RatingText(played.loser)], Column(list, list.rating));
        Assert.Equal(["−20"], Column(list, list.coins));

        // Its review opens on the practice screen, with every turn; Close leads back to the same page.
        loser.h.Tap("history row 0");
        loser.h.Until(() => loser.ScreenIndex == ScreenId.OfflineGame && loser.h.Find<offlinereview>().review is not null, what: "the review");
        var review = loser.h.Find<offlinereview>().review!;
        Assert.Equal((MatchBoard.Moves(Moves).Count(), 1), (review.steps.Count, review.player));
        loser.h.Tap("review close");
        list = Opened(loser.h);
        Assert.Equal(first, Assert.Single(list.shown!.Matches).Id);
        Assert.True(loser.h.Shown("history newer"));
        loser.h.Tap("history back");
        loser.h.Until(() => loser.ScreenIndex == ScreenId.Home, what: "back home");

        // The winner's list, from the profile, says the same of the first match from the other side.
        winner.h.Load(ScreenId.Profile);
        winner.h.Tap("matches button");
        var theirs = Opened(winner.h);
        winner.h.Tap("history older");
        winner.h.Until(() => theirs.shown?.Matches.Count == 1, what: "the winner's second page");
        Assert.Equal(["Won vs side1"], Column(theirs, theirs.result));
        Assert.Equal([MatchHistory.RatingText(played.winner)], Column(theirs, theirs.rating));
        Assert.Equal(["+20"], Column(theirs, theirs.coins));
    }

    /// <summary>How the first match moved both ratings, as both devices read them back: once each, the winner's up and the loser's down.</summary>
    static async Task<(double winner, double loser)> RatingsAfter(Harness winner, Harness loser)
    {
        var (won, lost) = (await winner.Device.Coins.RatingAsync(), await loser.Device.Coins.RatingAsync());
        Assert.Equal((1L, 1L, 0L), (won.Games, won.Wins, won.Losses));
        Assert.Equal((1L, 0L, 1L), (lost.Games, lost.Wins, lost.Losses));
        Assert.True(won.Rating > 1500 && lost.Rating < 1500, $"{won.Rating} / {lost.Rating}");
        return (won.Rating - 1500, lost.Rating - 1500);
    }

    /// <summary>Waits for the clock to pass into the next millisecond, so the next match opens later than the last.</summary>
    internal static async Task NextMillisecond()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        while (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() == now) await Task.Yield();
    }

    static MatchHistory Opened(Harness h)
    {
        h.Until(() => h.Screen.Index == ScreenId.History && h.Find<MatchHistory>().shown is not null, what: "the match history");
        return h.Find<MatchHistory>();
    }

    static string[] Column(MatchHistory c, UiText?[] texts) =>
        Enumerable.Range(0, MatchHistory.PageSize).Where(i => c.rows[i]!.ActiveSelf).Select(i => texts[i]!.Text).ToArray();
}
