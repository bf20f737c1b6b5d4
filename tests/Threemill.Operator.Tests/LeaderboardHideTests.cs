/*
 * Drives the operator console in a browser through one round trip: hide a player from the
 * leaderboard, then show the player again. Each click is checked twice, in the page's text and in
 * the RatingBook of the running service. The operator's start page must afterwards list both
 * changes.
 */
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Ratings;

namespace Threemill.Operator.Tests;

/// <summary>The operator hides a player from the leaderboard on the player's page, and shows the player again.</summary>
public sealed class LeaderboardHideTests(ConsoleSite site) : IClassFixture<ConsoleSite>
{
    [Fact]
    public async Task The_player_page_shows_the_rating_and_hides_the_player_from_the_leaderboard_and_back()
    {
        var player = await site.Player("hid" + Guid.NewGuid().ToString("N")[..6], 40);
        var page = await site.NewPage();
        await ConsoleSite.SignIn(page, path: "/operator/players/" + player.uid);
        Assert.Equal("1500? · 0 games (0 won, 0 lost, 0 drawn) · not on the leaderboard", await page.InnerTextAsync("#rating"));

        // One button serves both directions, and its caption names the next action. Waiting for
        // the done= value in the address keeps the checks from reading the page as it was before
        // the click.
        await page.ClickAsync("#hide");
        await page.WaitForURLAsync(u => u.Contains("done=hidden"));
        await ConsoleSite.Shot(page, "player-hidden");
        Assert.EndsWith("hidden from the leaderboard", await page.InnerTextAsync("#rating"));
        Assert.Equal("Show on the leaderboard", await page.InnerTextAsync("#hide"));
        // Taken from the service's own container, so it shows the state the service works with,
        // not what the page claims.
        var book = site.service.Services.GetRequiredService<RatingBook>();
        Assert.True(book.Of(player.uid).Hidden);

        await page.ClickAsync("#hide");
        await page.WaitForURLAsync(u => u.Contains("done=shown"));
        Assert.False(book.Of(player.uid).Hidden);
        Assert.Equal("Hide from the leaderboard", await page.InnerTextAsync("#hide"));

        await page.GotoAsync("/operator");
        var changes = await page.InnerTextAsync("#changes");
        Assert.Contains($"hid {player.uid} from the leaderboard", changes);
        Assert.Contains($"showed {player.uid} on the leaderboard again", changes);
        await page.Context.CloseAsync();
    }
}
