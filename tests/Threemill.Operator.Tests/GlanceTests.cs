/*
 * Makes two players, one match and one wrong balance on a service that no other test uses, then
 * compares the console's first page with exact figures; a second test in this class would share
 * that service and could change them.
 */
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Server.Tree;

namespace Threemill.Operator.Tests;

/// <summary>The first page's figures, on a service of its own so that they are exactly what this test made.</summary>
public sealed class GlanceTests(ConsoleSite site) : IClassFixture<ConsoleSite>
{
    [Fact]
    public async Task The_first_page_counts_players_matches_and_coin_operations_and_names_a_balance_the_ledger_does_not_explain()
    {
        var ann = await site.Player("ann", 40);
        var bob = await site.Player("bob", 30);
        var start = await site.service.Services.GetRequiredService<CoinMatches>().StartAsync("room-1", ann.uid, bob.uid);
        Assert.NotNull(start.MatchId);
        // A balance changed behind the coin service's back, as a broken tool might.
        var tree = site.service.Services.GetRequiredService<TreeService>();
        // Written after the match has taken its fees, and past the ledger: bob's lines still add
        // up to 30 - 20 = 10 while his balance says 99.
        await tree.WriteAsync(["users", bob.uid, "coin"], TreeValue.Parse("99"u8, 4, 64));

        var page = await site.NewPage();
        await ConsoleSite.SignIn(page);
        await ConsoleSite.Shot(page, "glance-finding");
        Assert.Equal("2", await page.InnerTextAsync("#players"));
        Assert.Equal("1", await page.InnerTextAsync("#open-matches"));
        Assert.Equal("1", await page.InnerTextAsync("#hour-matches"));
        // The match was started directly through CoinMatches, so it counts as open without any
        // room.
        Assert.Equal("0", await page.InnerTextAsync("#rooms"));
        Assert.Equal("4", await page.InnerTextAsync("#hour-operations"));
        var operations = await page.Locator("#operations tr td").AllInnerTextsAsync();
        // The adjustments are 40 + 30 = 70, and the match took a fee of 20 from each player, which
        // gives the four operations above.
        Assert.Equal(["adjust", "2", "+70", "fee", "2", "-40"], operations);

        Assert.Equal("1 player(s) whose balance is not the sum of their ledger lines:", await page.InnerTextAsync("#audit"));
        var finding = await page.Locator(".card:has(#audit) tr td").AllInnerTextsAsync();
        Assert.Equal([bob.uid, "99", "10", "10"], finding);
        await page.Context.CloseAsync();
    }
}
