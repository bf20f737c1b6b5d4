/*
 * Drives the operator's console in headless Chromium against a running game service, then checks
 * the outcome through the service's own objects, HTTP answers or a simulated device. ConsoleSite
 * is a class fixture, so the tests share one service, data folder and clock, while each opens its
 * own browser context through SignedIn and closes it at the end. What one test stores stays for
 * the next, so players get random names and lists are narrowed to the test's own rows. An accepted
 * form redirects to an address with done=..., which the tests wait for before reading the new
 * page.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Server.Ads;
using Threemill.Server.Coins;
using Threemill.Server.Tree;
using Threemill.Shell;

namespace Threemill.Operator.Tests;

/// <summary>What the operator does in the console, seen in the browser and in what the service and a device then hold.</summary>
public sealed class ConsoleActionTests(ConsoleSite site) : IClassFixture<ConsoleSite>
{
    /// <summary>
    /// Six hex digits of a fresh GUID, as in ann3f9c01, keep the players of different tests apart
    /// on the shared service.
    /// </summary>
    static string Name() => "ann" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// SignIn is called with its default path and so ends on /operator; any other page is opened
    /// afterwards, with the session's cookie already in the context. Paths resolve against the
    /// context's BaseURL. The caller closes page.Context.
    /// </summary>
    async Task<IPage> SignedIn(string path = "/operator")
    {
        var page = await site.NewPage();
        await ConsoleSite.SignIn(page);
        if (path != "/operator") await page.GotoAsync(path);
        return page;
    }

    /// <summary>
    /// Starts from 40 coins, adds 250 and expects 290 on the player's page, in the stored balance
    /// and in the log of changes, so a console that only displayed the new figure would fail.
    /// </summary>
    [Fact]
    public async Task An_adjustment_shows_in_the_players_balance_and_ledger_and_in_the_log_of_changes()
    {
        var player = await site.Player(Name(), 40);
        var page = await SignedIn("/operator/players");
        await page.FillAsync("#q", player.name);
        await page.ClickAsync("#search");
        await ConsoleSite.Shot(page, "players");
        await page.ClickAsync($"#found a:text-is('{player.name}')");
        await page.WaitForURLAsync(u => new Uri(u).AbsolutePath == "/operator/players/" + player.uid);
        Assert.Equal("40", await page.InnerTextAsync("#balance"));

        await page.FillAsync("#amount", "250");
        await page.FillAsync("#reason", "goodwill after the outage");
        await page.ClickAsync("#adjust");
        // Without this wait the balance could still be read from the page as it was before the
        // form was sent.
        await page.WaitForURLAsync(u => u.Contains("done=adjusted"));
        await ConsoleSite.Shot(page, "player");

        Assert.Equal("290", await page.InnerTextAsync("#balance"));
        // Row 0 is the heading, so row 1 is the newest line. Skip(1) leaves out the first cell,
        // which is not compared.
        var top = page.Locator("#ledger tr").Nth(1);
        Assert.Equal(["adjust", "+250", "290", "goodwill after the outage"], (await top.Locator("td").AllInnerTextsAsync()).Skip(1));
        Assert.Equal(290, site.Balance(player.uid));
        // The ledger comes newest first: the adjustment of 250, then the 40 that site.Player gave
        // as the starting balance.
        var lines = site.service.Services.GetRequiredService<CoinService>().Ledger(player.uid, 10, null).Lines;
        Assert.Equal([250L, 40L], lines.Select(l => l.Amount));
        site.AssertBooksBalance();

        await page.GotoAsync("/operator");
        Assert.Contains($"adjusted {player.uid} by +250 (goodwill after the outage), balance 290", await page.InnerTextAsync("#changes"));
        // The audit covers the whole service, so this also fails if another test in the class
        // leaves a balance that its ledger lines do not add up to.
        Assert.Equal("Every balance is the sum of its ledger lines.", await page.InnerTextAsync("#audit"));
        await ConsoleSite.Shot(page, "glance");
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// The hidden key names one adjustment. Both sends carry the key from a single page load, so
    /// the second is answered like the first but books nothing: 40 + 15 = 55, not 70.
    /// </summary>
    [Fact]
    public async Task The_same_adjustment_form_sent_twice_adjusts_once()
    {
        var player = await site.Player(Name(), 40);
        var page = await SignedIn("/operator/players/" + player.uid);
        var form = page.Locator("form:has(#adjust)");
        // The posts below bypass the browser's form, so they must bring its hidden fields
        // themselves; without the token the service answers 400.
        var token = await form.Locator("input[name=__RequestVerificationToken]").GetAttributeAsync("value");
        var key = await form.Locator("input[name=key]").GetAttributeAsync("value");
        var action = new Uri(new Uri(page.Url), await form.GetAttributeAsync("action")).ToString();
        for (var send = 0; send < 2; send++)
        {
            // The context's APIRequest shares the page's cookies, so the post counts as signed in.
            // With MaxRedirects at 0 the 302 itself is returned instead of the page it leads to.
            var answer = await page.Context.APIRequest.PostAsync(action, new APIRequestContextOptions
            {
                Form = Fields(page, ("__RequestVerificationToken", token!), ("key", key!), ("amount", "15"), ("reason", "double click")),
                MaxRedirects = 0,
            });
            Assert.Equal(302, answer.Status);
        }
        Assert.Equal(55, site.Balance(player.uid));
        // One line with this reason shows that the second send was not booked and then reversed,
        // which the balance alone could not tell.
        Assert.Single(site.service.Services.GetRequiredService<CoinService>().Ledger(player.uid, 10, null).Lines, l => l.Reference == "double click");
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Plays one match to its end and leaves a second one open, so that the order of the rows and
    /// both states can be checked from each player's side.
    /// </summary>
    [Fact]
    public async Task A_player_s_page_lists_the_player_s_matches_newest_first_as_the_service_recorded_them()
    {
        var (ann, bob) = (await site.Player(Name(), 100), await site.Player(Name(), 100));
        var matches = site.service.Services.GetRequiredService<CoinMatches>();
        var first = (await matches.StartAsync("room-1", ann.uid, bob.uid)).MatchId!;
        await matches.SettleAsync(new Threemill.Server.Matches.MatchOutcome(first, ann.uid, MatchEnds.Line, "2:4:0-5@900 1:1:0-1@2100", 2100));
        // The players are swapped and the match is never settled, so ann's page must list it
        // first, as still on, although she was the second player named.
        var second = (await matches.StartAsync("room-2", bob.uid, ann.uid)).MatchId!;

        var page = await SignedIn("/operator/players/" + ann.uid);
        var rows = page.Locator("#matches tr");
        // The heading and two matches make three rows.
        Assert.Equal(3, await rows.CountAsync());
        var newest = await rows.Nth(1).InnerTextAsync();
        Assert.Contains(second, newest);
        Assert.Contains("still on", newest);
        var settled = await rows.Nth(2).InnerTextAsync();
        foreach (var part in new[] { first, bob.uid, "won", "line", "paid" }) Assert.Contains(part, settled);
        await page.GotoAsync("/operator/players/" + bob.uid);
        // On bob's page the settled match is again in row 2, below the open one, and the same
        // outcome reads as lost.
        Assert.Contains("lost", await page.Locator("#matches tr").Nth(2).InnerTextAsync());
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// The refusal comes as a 400 with the page itself as its body, so the reason and the unchanged
    /// balance are read without a redirect to wait for.
    /// </summary>
    [Fact]
    public async Task A_refused_adjustment_says_why_and_changes_nothing()
    {
        var player = await site.Player(Name(), 40);
        var page = await SignedIn("/operator/players/" + player.uid);
        await page.FillAsync("#amount", "0");
        await page.FillAsync("#reason", "nothing at all");
        // The wait is set up before the click, so a quick answer cannot be missed; the filter on
        // POST passes over the page's other requests.
        var answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#adjust"), r => r.Request.Method == "POST");
        Assert.Equal(400, answer.Status);
        Assert.Contains("Not adjusted: an adjustment needs a non-zero amount", await page.InnerTextAsync("#error"));
        Assert.Equal("40", await page.InnerTextAsync("#balance"));
        Assert.Equal(40, site.Balance(player.uid));
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// The player ends with 25 ledger lines, the starting 5 coins and 24 adjustments of 1, for a
    /// balance of 29. That is more than one page of the ledger holds.
    /// </summary>
    [Fact]
    public async Task Players_are_found_by_e_mail_name_or_user_id_and_the_ledger_pages_back()
    {
        var player = await site.Player(Name(), 5);
        for (var i = 0; i < 24; i++)
        {
            // Each call needs a new key, because a repeated one would be taken for the same
            // adjustment and add no line.
            await site.Send(HttpMethod.Post, "/admin/coins/adjust",
                JsonSerializer.Serialize(new { user = player.uid, amount = 1, reason = $"line {i}", key = Guid.NewGuid().ToString("N") }), adminKey: ServiceKit.OperatorKey);
        }
        var page = await SignedIn();
        // The three searches try an e-mail in the wrong case, a name without its first two letters
        // and a full user id. Rows are narrowed by user id, since a part of a name may also match
        // other tests' players.
        foreach (var q in new[] { player.email.ToUpperInvariant(), player.name[2..], player.uid })
        {
            await page.GotoAsync("/operator/players?q=" + Uri.EscapeDataString(q));
            var rows = page.Locator("#found tr", new PageLocatorOptions { HasText = player.uid });
            Assert.Equal(1, await rows.CountAsync());
            Assert.Contains("29", await rows.InnerTextAsync());
        }
        await page.GotoAsync("/operator/players?q=nobody-is-called-this");
        Assert.Equal(1, await page.Locator("#none").CountAsync());

        await page.GotoAsync("/operator/players/" + player.uid);
        // The heading and 20 lines make 21 rows, which leaves 5 of the 25 lines for the older
        // page.
        Assert.Equal(21, await page.Locator("#ledger tr").CountAsync());
        await page.ClickAsync("#older");
        await page.WaitForURLAsync(u => u.Contains("before="));
        var older = await page.Locator("#ledger tr td:nth-child(5)").AllInnerTextsAsync();
        Assert.Equal(["line 3", "line 2", "line 1", "line 0", "test balance"], older);
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Tries two forged posts, one from a page on another host and one with the session's cookie
    /// but no token. Their keys differ, so the second cannot be passed over as a repeat of the
    /// first, and their shared reason lets one ledger check cover both.
    /// </summary>
    [Fact]
    public async Task A_form_posted_from_another_site_or_without_the_forms_token_is_refused()
    {
        var player = await site.Player(Name(), 40);
        var page = await SignedIn();
        var target = new Uri(site.url, $"operator/players/{player.uid}?handler=adjust");
        // Playwright answers for this host inside the browser, so no such site has to exist. The
        // page submits its form on loading, and the form's target is absolute because it leads to
        // another host.
        await page.RouteAsync("http://elsewhere.test/**", route => route.FulfillAsync(new RouteFulfillOptions
        {
            ContentType = "text/html",
            Body = $"""
                <form id="f" method="post" action="{target}">
                  <input name="amount" value="1000"><input name="reason" value="forged"><input name="key" value="forged-1">
                </form>
                <script>document.getElementById('f').submit()</script>
                """,
        }));
        await page.GotoAsync("http://elsewhere.test/prize");
        await page.WaitForURLAsync(u => new Uri(u).Host == site.url.Host);
        // Landing on the sign-in page shows that the cross-site post was not treated as part of
        // the operator's session, although this context is signed in.
        Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);

        // The session's cookie is sent along, but the form's token is missing.
        var bare = await page.Context.APIRequest.PostAsync(target.ToString(), new APIRequestContextOptions
        {
            Form = Fields(page, ("amount", "1000"), ("reason", "forged"), ("key", "forged-2")),
            MaxRedirects = 0,
        });
        Assert.Equal(400, bare.Status);

        Assert.Equal(40, site.Balance(player.uid));
        Assert.DoesNotContain(site.service.Services.GetRequiredService<CoinService>().Ledger(player.uid, 10, null).Lines, l => l.Reference == "forged");
        // The session itself is still good.
        await page.GotoAsync("/operator/players/" + player.uid);
        Assert.Equal("40", await page.InnerTextAsync("#balance"));
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Follows two settings from the console to a simulated device reading from the same service,
    /// then sets the flag back to 0 and checks that a new device reads that too.
    /// </summary>
    [Fact]
    public async Task The_update_flag_set_in_the_console_reaches_a_devices_update_check_and_the_coin_value_its_profile_read()
    {
        var page = await SignedIn("/operator/settings");
        await page.FillAsync("#flag-value", "1");
        await page.ClickAsync("#set-flag");
        await page.WaitForURLAsync(u => u.Contains("done=flag"));
        Assert.Equal("1", await page.InnerTextAsync("#flag"));
        await page.FillAsync("#coinvalue-value", "75");
        await page.ClickAsync("#set-coinvalue");
        await page.WaitForURLAsync(u => u.Contains("done=coinvalue"));
        Assert.Equal("75", await page.InnerTextAsync("#coinvalue"));
        await ConsoleSite.Shot(page, "settings");

        using (var h = await Device())
        {
            h.Load(ScreenId.Home);
            var check = h.Find<updatecheck>();
            Assert.True(h.RunUntil(() => check.s is not null, 120, realMillisPerFrame: 4), "the update flag never arrived");
            // The condition above ends as soon as the value has arrived; one more frame runs
            // before the screen is checked for the notice in place of the play button.
            h.Frame();
            Assert.True(h.Shown("update notice"));
            Assert.False(h.Shown("play"));
            // The whole record is compared, so this also fails if the device is given any other
            // field of the operator's record.
            Assert.Equal("{\"coinvalue\":75}", (await h.Device.Db.GetReference("users/" + site.adminId).GetValueAsync()).GetRawJsonValue());
        }

        await page.GotoAsync("/operator/settings");
        await page.FillAsync("#flag-value", "0");
        await page.ClickAsync("#set-flag");
        await page.WaitForURLAsync(u => u.Contains("done=flag"));
        Assert.Equal("0", await page.InnerTextAsync("#flag"));
        using (var h = await Device())
        {
            Assert.Equal("0", (await h.Device.Db.GetReference(DbWire.UpdateFlag).GetValueAsync()).GetRawJsonValue());
        }
        await page.GotoAsync("/operator");
        var changes = await page.InnerTextAsync("#changes");
        // These texts include the earlier values, so they hold only while no other test on this
        // shared service sets the flag or the coin value.
        Assert.Contains("set admin098 from 1 to 0", changes);
        Assert.Contains("set admin098 from not set to 1", changes);
        Assert.Contains("set coinvalue from 0 to 75", changes);
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Follows one advert from upload through counting to removal, comparing the console with the
    /// ad server's own list, then tries an upload that must be refused.
    /// </summary>
    [Fact]
    public async Task Adverts_are_uploaded_counted_and_removed()
    {
        var server = site.service.Services.GetRequiredService<AdServer>();
        var banner = server.Units[0];
        var page = await SignedIn("/operator/adverts");
        var title = "Winter cup " + Guid.NewGuid().ToString("N")[..4];
        await page.SelectOptionAsync("#unit", banner);
        await page.FillAsync("#title", title);
        await page.FillAsync("#text", "Play the winter cup");
        await page.FillAsync("#link", "https://example.com/cup");
        await page.SetInputFilesAsync("#image", new FilePayload { Name = "cup.png", MimeType = "image/png", Buffer = new Picture(64, 32).ToPng() });
        await page.ClickAsync("#upload");
        await page.WaitForURLAsync(u => u.Contains("done=added"));
        var added = Assert.Single(server.List(withRemoved: false), c => c.Title == title);
        Assert.Equal(banner, added.Unit);

        // Two impressions and one click are reported with neither a token nor the operator's key.
        // The different counts would show up a mix-up of the columns, and completed must stay 0.
        await site.Send(HttpMethod.Post, $"/{AdWire.Creatives}/{added.Id}/{AdWire.ImpressionSegment}");
        await site.Send(HttpMethod.Post, $"/{AdWire.Creatives}/{added.Id}/{AdWire.ImpressionSegment}");
        await site.Send(HttpMethod.Post, $"/{AdWire.Creatives}/{added.Id}/{AdWire.ClickSegment}");
        await page.GotoAsync("/operator/adverts");
        var row = page.Locator($"#unit-{banner} #ad-{added.Id}");
        Assert.Equal("2", await row.Locator(".impressions").InnerTextAsync());
        Assert.Equal("1", await row.Locator(".clicks").InnerTextAsync());
        Assert.Equal("0", await row.Locator(".completed").InnerTextAsync());
        await ConsoleSite.Shot(page, "adverts");

        await row.Locator("button:text-is('Remove')").ClickAsync();
        await page.WaitForURLAsync(u => u.Contains("done=removed"));
        Assert.Contains("removed", await page.Locator($"#ad-{added.Id}").InnerTextAsync());
        Assert.DoesNotContain(server.List(withRemoved: false), c => c.Id == added.Id);
        // Removal takes the advert out of the served list but keeps its record and counts, so the
        // two impressions can still be read.
        Assert.Equal(2, server.List(withRemoved: true).Single(c => c.Id == added.Id).Impressions);

        // A file that is no PNG is refused with the ad server's reason.
        await page.FillAsync("#title", "Broken");
        await page.FillAsync("#link", "https://example.com/");
        // The name and MIME type both claim a PNG, so only a check of the bytes can refuse this
        // file.
        await page.SetInputFilesAsync("#image", new FilePayload { Name = "x.png", MimeType = "image/png", Buffer = "not a picture"u8.ToArray() });
        var answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#upload"), r => r.Request.Method == "POST");
        Assert.Equal(400, answer.Status);
        Assert.Contains("the image must be a PNG", await page.InnerTextAsync("#error"));
        Assert.DoesNotContain(server.List(withRemoved: true), c => c.Title == "Broken");
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task A_redeem_request_marked_paid_leaves_the_open_list_and_shows_in_the_players_ledger()
    {
        // 150 given and 500 won from other players.
        var (player, _) = await site.Redeemer(Name(), bonus: 150, wins: 25);
        // Each of the 25 wins brings 20 coins, so the balance stands at 150 + 500 = 650. Filing
        // the request takes the 500 won at once and leaves the 150 given.
        await site.Send(HttpMethod.Post, "/coins/redeem", JsonSerializer.Serialize(new { key = "redeem-1", paytmid = "wallet-0042" }), player.token);
        Assert.Equal(150, site.Balance(player.uid));

        // Sign-in comes after Redeemer, which pushes the shared clock four days ahead; a session
        // opened before it would already be that old by the service's clock.
        var page = await SignedIn("/operator/redeem");
        var open = page.Locator("#open tr", new PageLocatorOptions { HasText = player.uid });
        Assert.Equal(["wallet-0042", "500"], (await open.Locator("td").AllInnerTextsAsync()).Skip(3).Take(2));
        Assert.Contains(player.uid, await open.InnerTextAsync());
        await ConsoleSite.Shot(page, "redeem-open");

        await open.Locator("button:text-is('Mark paid')").ClickAsync();
        await page.WaitForURLAsync(u => u.Contains("done=paid"));
        await ConsoleSite.Shot(page, "redeem-paid");
        Assert.Equal(0, await page.Locator("#open tr", new PageLocatorOptions { HasText = player.uid }).CountAsync());
        var paid = page.Locator("#paid tr", new PageLocatorOptions { HasText = player.name });
        // The wallet and amount sit one cell further left here than in the open list, hence
        // Skip(2) instead of Skip(3).
        Assert.Equal(["wallet-0042", "500"], (await paid.Locator("td").AllInnerTextsAsync()).Skip(2).Take(2));
        // Marking the request paid must also clear the player's entry under the operator's record
        // in the tree, not just hide the row in the console.
        Assert.Null(site.service.Services.GetRequiredService<TreeService>().Read(["users", site.adminId, player.uid]));

        // The payout is a line of 0 coins on the player's ledger saying what was paid; the balance stays.
        await page.GotoAsync("/operator/players/" + player.uid);
        var top = await page.Locator("#ledger tr").Nth(1).Locator("td").AllInnerTextsAsync();
        Assert.Equal(["redeem", "0", "150"], top.Skip(1).Take(3));
        Assert.StartsWith("paid 500 coins to wallet wallet-0042", top[4]);
        Assert.Equal("150", await page.InnerTextAsync("#balance"));
        site.AssertBooksBalance();

        await page.GotoAsync("/operator");
        // A pattern is used because the request's number is not known here; the player's name
        // holds only letters and digits, so it needs no escaping.
        Assert.Matches($"marked request \\d+ of {player.name} paid: 500 coins to wallet wallet-0042", await page.InnerTextAsync("#changes"));
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Starts a simulated device on the service's address, signs up a new account through it and
    /// stores the user id in its preferences. The random e-mail lets one test call this twice. The
    /// caller disposes the harness.
    /// </summary>
    async Task<Harness> Device()
    {
        var h = new Harness(ScreenTable.All, serviceUrl: site.url, name: "device");
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync($"dev-{Guid.NewGuid().ToString("N")[..8]}@example.com", "secret-password");
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        return h;
    }

    /// <summary>
    /// Builds the form through the page's own context, as Playwright's request options expect. Set
    /// keeps one value per name, so a repeated name would replace the earlier value.
    /// </summary>
    static IFormData Fields(IPage page, params (string name, string value)[] fields)
    {
        var form = page.Context.APIRequest.CreateFormData();
        foreach (var (name, value) in fields) form.Set(name, value);
        return form;
    }
}
