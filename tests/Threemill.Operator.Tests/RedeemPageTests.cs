/*
 * Files two redeem requests over HTTP, one from an ordinary player and one whose coins came from
 * an opponent on the same device, then judges both in the operator's browser. The console must
 * mark the second as flagged and explain why. Refusing it must return the coins, carry the reason
 * to the player and leave the other request open.
 */
using Microsoft.Playwright;
using System.Net.Http.Json;
using System.Text.Json;

namespace Threemill.Operator.Tests;

/// <summary>The console's redeem page puts the evidence of each request in front of the operator, and refuses one.</summary>
public sealed class RedeemPageTests(ConsoleSite site) : IClassFixture<ConsoleSite>
{
    static string Name() => "r" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Files as the player, by bearer token. Each call makes a new key, so no two filings here
    /// share one.
    /// </summary>
    async Task File(Player player, string wallet) =>
        await site.Send(HttpMethod.Post, "/coins/redeem", JsonSerializer.Serialize(new { key = Guid.NewGuid().ToString("N"), paytmid = wallet }), player.token);

    [Fact]
    public async Task A_clean_request_and_one_won_from_a_linked_device_show_their_sources_and_risks_and_a_refusal_returns_the_coins()
    {
        // Each win brings 20 coins in these figures: 26 wins give 520, shown below as 260 from
        // each of two opponents.
        var (clean, _) = await site.Redeemer(Name(), bonus: 100, wins: 26);
        await File(clean, "clean-wallet");
        var (flagged, foes) = await site.Redeemer(Name(), bonus: 100, wins: 25, foes: 1, device: "shared-phone");
        await File(flagged, "flag-wallet");
        // The opponent then signs in on the player's own device: the two are linked, and the request trips the rule.
        using (var signIn = await site.Http.PostAsJsonAsync("/accounts/signin", new { foes[0].email, password = "secret-password", installId = "shared-phone" }))
        {
            signIn.EnsureSuccessStatusCode();
        }

        var page = await site.NewPage();
        await page.SetViewportSizeAsync(1600, 900);
        await ConsoleSite.SignIn(page, path: "/operator/redeem");
        var cleanRow = page.Locator("#open tr", new PageLocatorOptions { HasText = clean.uid });
        Assert.Equal("clean", await cleanRow.GetAttributeAsync("class"));
        Assert.Contains("days old", await cleanRow.InnerTextAsync());
        Assert.Contains("confirmed", await cleanRow.InnerTextAsync());
        var sources = await cleanRow.Locator(".sources").InnerTextAsync();
        Assert.Contains($"{clean.name}-foe0 +260", sources);
        Assert.Contains($"{clean.name}-foe1 +260", sources);
        Assert.Equal("none", (await cleanRow.Locator(".risks").InnerTextAsync()).Trim());

        // All 25 wins came from the one opponent who is now linked, so 25 × 20 = 500 coins count
        // as linked and 0 as won from unlinked players. The request for 500 therefore exceeds what
        // is left.
        var flaggedRow = page.Locator("#open tr", new PageLocatorOptions { HasText = flagged.uid });
        Assert.Equal("flagged", await flaggedRow.GetAttributeAsync("class"));
        Assert.Contains($"{flagged.name}-foe0 +500 (linked)", await flaggedRow.Locator(".sources").InnerTextAsync());
        var risks = await flaggedRow.Locator(".risks").InnerTextAsync();
        Assert.Contains("won 500 coins from 1 linked account(s)", risks);
        Assert.Contains("requests filed (500) exceed the coins now won from unlinked players (0)", risks);
        await ConsoleSite.Shot(page, "redeem-clean-and-flagged");

        // Refused with a reason: the coins go back, and the player reads the reason.
        await flaggedRow.Locator("input[name=reason]").FillAsync("coins won from your own second account");
        await flaggedRow.Locator("button:text-is('Refuse')").ClickAsync();
        await page.WaitForURLAsync(u => u.Contains("done=refused"));
        await ConsoleSite.Shot(page, "redeem-refused");
        // Only the refused row may leave the open list; the clean request still waits for its own
        // decision.
        Assert.Equal(0, await page.Locator("#open tr", new PageLocatorOptions { HasText = flagged.uid }).CountAsync());
        Assert.Equal(1, await page.Locator("#open tr", new PageLocatorOptions { HasText = clean.uid }).CountAsync());
        // The balance is whole again: the bonus of 100 plus the 500 won.
        Assert.Equal(600, site.Balance(flagged.uid));
        // Read with the player's own token, so this is the answer the player gets and not the
        // operator's view.
        var mine = JsonDocument.Parse(await site.Send(HttpMethod.Get, "/coins/redeemable", token: flagged.token)).RootElement;
        var request = Assert.Single(mine.GetProperty("requests").EnumerateArray());
        Assert.Equal(("refused", "coins won from your own second account"), (request.GetProperty("state").GetString(), request.GetProperty("reason").GetString()));
        site.AssertBooksBalance();
        await page.Context.CloseAsync();
    }
}
