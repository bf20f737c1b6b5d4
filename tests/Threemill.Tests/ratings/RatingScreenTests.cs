using Microsoft.Extensions.DependencyInjection;
using Threemill.Platform;
using Threemill.Ratings;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Ratings;

/// <summary>
/// The rating on the home and profile screens and the leaderboard screen, against a real service. New players start
/// steady here (a deviation of 100) and three games put them on the board, so three matches are enough to show it.
/// </summary>
public sealed class RatingScreenTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() =>
        service = await TestService.StartAsync("--Ratings:StartDeviation=100", "--Ratings:LeaderboardMinGames=3", "--Accounts:SharedNetworks:0=127.0.0.0/24");

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    [Fact]
    public async Task After_three_matches_the_home_and_profile_screens_show_the_rating_and_the_leaderboard_highlights_the_players_row()
    {
        using var h = await HomeKit.Player(service, 100, "ann");
        h.Home();
        h.Until(() => h.Get<UiText>("home rating").Text == "Rating 1500", what: "a new player's rating");

        // Two wins and a draw against bob; carl plays once, too few games for the board.
        var (first, bob) = await HomeKit.Match(service, h);
        using var _ = bob;
        await HomeKit.Settle(service, first, h.Uid());
        foreach (var winner in new[] { h.Uid(), null })
        {
            var next = await service.Services.GetRequiredService<Threemill.Server.Coins.CoinMatches>().StartAsync("room-test", h.Uid(), bob.Uid());
            await HomeKit.Settle(service, next.MatchId!, winner);
        }
        var (fourth, carl) = await HomeKit.Match(service, h);
        using var __ = carl;
        await HomeKit.Settle(service, fourth, carl.Uid());

        h.Home();
        h.Until(() => h.Find<RatingCard>().shown is not null, what: "the rating");
        var home = h.Get<UiText>("home rating").Text;
        Assert.Matches(@"^Rating 1[56]\d\d$", home);

        h.Load(ScreenId.Profile);
        h.Until(() => h.Find<RatingCard>().shown is not null, what: "the profile's rating");
        Assert.Equal(home, h.Get<UiText>("profile rating").Text);
        Assert.Equal("Rank #1", h.Get<UiText>("profile rank").Text);
        Assert.Equal("4 games · 2 won · 1 lost · 1 drawn", h.Get<UiText>("profile games").Text);

        h.Tap("leaderboard button");
        h.Until(() => h.Screen.Index == ScreenId.Leaderboard && h.Find<LeaderboardView>().shown is not null, what: "the leaderboard");
        var board = h.Find<LeaderboardView>();
        Assert.Equal(["ann", "opp"], board.name.Take(2).Select(t => t!.Text));
        Assert.Equal([true, false], board.mine.Take(2).Select(m => m!.ActiveSelf));
        Assert.False(board.rows[2]!.ActiveSelf);
        Assert.Equal("You are ranked #1", board.me!.Text);
        Assert.Equal(home["Rating ".Length..], board.rating[0]!.Text);

        h.Tap("leaderboard back");
        h.Until(() => h.Screen.Index == ScreenId.Profile, what: "the way back");
    }
}
