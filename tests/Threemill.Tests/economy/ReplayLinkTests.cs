using Threemill.Economy;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;
using Threemill.Tests.Match;

namespace Threemill.Tests.Economy;

/// <summary>
/// A finished match's replay from the game: the link the winner's screen and the coin sheet copy opens the service's
/// page, and the coin sheet and a received replay link open the match in the practice screen's review.
/// </summary>
public sealed class ReplayLinkTests
{
    const string Moves = MatchBoard.Opening + " 5>7 3>9 6>5";

    [Fact]
    public async Task The_winner_and_the_coin_sheet_copy_the_replay_link_and_the_sheet_and_a_received_link_open_the_replay()
    {
        await using var m = await OnlineMatch.Start();
        var (winner, loser) = (m.side2, m.side1);
        var match = winner.h.Prefs.GetString(Keys.matchid);
        var moveCount = MatchBoard.Moves(Moves).Count();
        foreach (var (id, place) in MatchBoard.Moves(Moves)) m.Move(id, place);

        // The winner's screen copies the page's address; the page it leads to is this match's.
        m.Until(() => winner.ScreenIndex == ScreenId.Winner, "the winner's screen");
        winner.h.Tap("copy replay link");
        var link = Assert.Single(((MemoryShareSheet)winner.h.Device.Share).Shared);
        Assert.Equal("Link copied", winner.h.Get<UiText>("copy replay link caption").Text);
        using (var http = new HttpClient())
        {
            var page = await http.GetStringAsync(link);
            Assert.Contains($"The start: position 0 of {moveCount}", page);
            Assert.Contains($"href=\"{ReplayWire.GameLink(match)}\"", page);
        }
        m.Until(() => winner.ScreenIndex == ScreenId.Home && loser.ScreenIndex == ScreenId.Home, "both home screens");

        // On the coin sheet a match's fee line is picked with a press; other lines are not.
        winner.h.Tap("coin history");
        var winnerSheet = winner.h.Find<coinsheet>();
        m.Until(() => winnerSheet.what[1]!.Text.Contains(", won"), "the winner's lines");
        winner.h.Tap("coin line 0");
        Assert.Null(winnerSheet.picked);
        Assert.False(winner.h.Shown("replay bar"));

        loser.h.Tap("coin history");
        var sheet = loser.h.Find<coinsheet>();
        m.Until(() => sheet.what[0]!.Text.Contains(", lost"), "the loser's fee line named");
        loser.h.Tap("coin line 0");
        Assert.Equal(match, sheet.picked);
        Assert.True(loser.h.Shown("replay bar"));
        Assert.False(loser.h.Shown("coin sheet line"));
        loser.h.Tap("sheet copy replay link");
        Assert.Equal(link, Assert.Single(((MemoryShareSheet)loser.h.Device.Share).Shared));
        // A second press on the picked line puts it down again.
        loser.h.Tap("coin line 0");
        Assert.Null(sheet.picked);
        Assert.True(loser.h.Shown("coin sheet line"));
        loser.h.Tap("coin line 0");
        loser.h.Tap("sheet watch replay");
        m.Until(() => loser.ScreenIndex == ScreenId.OfflineGame && loser.h.Find<offlinereview>().review is not null, "the loser's replay");
        var review = loser.h.Find<offlinereview>().review!;
        Assert.Equal((moveCount, 1, "your opponent"), (review.steps.Count, review.player, review.opponent));

        // A third player's game opens the same replay from the game's own link, seen from Blue's side, who opened.
        using var carl = await OnlineMatch.Device(m.service, "carl");
        carl.Load(ScreenId.Home);
        carl.Device.Links.Receive(ReplayWire.GameLink(match));
        Assert.True(carl.RunUntil(() => carl.Screen.Index == ScreenId.OfflineGame && carl.Find<offlinereview>().review is not null, 30, 2),
            "the replay did not open on the third device");
        var seen = carl.Find<offlinereview>().review!;
        Assert.Equal((moveCount, 2, "Red", "Blue"), (seen.steps.Count, seen.player, seen.opponent, seen.onlooker));
        Assert.DoesNotContain("you", carl.Find<offlinereview>().title!.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(review.steps.Select(s => s.after), seen.steps.Select(s => s.after));

        // A link to no finished match says why on the practice screen.
        carl.Load(ScreenId.Home);
        carl.Device.Links.Receive("threemill://replay/m000000000000000000000000");
        var play = () => carl.Screen.Index == ScreenId.OfflineGame ? carl.Find<offlineplay>() : null;
        Assert.True(carl.RunUntil(() => play()?.status?.Text.StartsWith("The replay could not be opened", StringComparison.Ordinal) == true, 30, 2),
            "no reason shown for a replay that does not exist");
    }
}
