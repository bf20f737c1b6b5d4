/*
 * Checks over HTTP who may apply a referral code, what it pays and how often, and what the link
 * and invite addresses answer. Each test gets its own service; the coin tests make players, tie
 * codes to owners with Register, call Apply, and read balances back with Coin to see what a
 * payment or a refusal did. An account has to be confirmed before its Apply can pay. The daily
 * limit is tested by shifting the service's clock, not by waiting.
 */
using System.Net;
using System.Text.Json;

namespace Threemill.Server.Tests;

/// <summary>The referral coin operation, the long-link builder and the invite page, over HTTP.</summary>
public class ReferralTests : IAsyncLifetime
{
    /// <summary>
    /// Virtual so that a derived class can choose the store: InitializeAsync reads it before each
    /// test's service starts.
    /// </summary>
    protected virtual bool OnPostgres => false;

    ServiceApp service = null!;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Without a key each call gets a new GUID and counts as a new request; passing the same key
    /// twice makes the second call a retry. The code is typed as object so that a test can send a
    /// JSON number where text is expected.
    /// </summary>
    Task<(HttpStatusCode status, string body)> Apply(Account who, object code, string? key = null) =>
        service.Post("/coins/referral", new Dictionary<string, object> { ["key"] = key ?? Guid.NewGuid().ToString("N"), ["code"] = code }, who.token);

    /// <summary>
    /// Writes as the operator, because a player is refused when registering another's code, while
    /// the tests need freely chosen codes, several for one owner, or an owner who doesn't exist.
    /// Escaping keeps a code such as a&lt;b&amp; within one path segment.
    /// </summary>
    async Task Register(string code, string owner)
    {
        var (status, body) = await service.Operator(HttpMethod.Put, $"users/{service.adminId}/refferels/{Uri.EscapeDataString(code)}", JsonSerializer.Serialize(owner));
        Assert.True(status == HttpStatusCode.OK, body);
    }

    async Task<long> Coin(Account who) => long.Parse((await service.Operator(HttpMethod.Get, $"users/{who.uid}/coin")).body);

    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    [Fact]
    public async Task A_code_pays_both_in_one_change_once_per_account_and_a_retry_under_its_key_pays_nothing_more()
    {
        var ann = await service.Player("ann", 30);
        var bob = await service.Player("bob", 50);
        await service.Confirm(ann);
        await service.Confirm(bob);
        // Bob registers his own code, as his game does when the screen starts; he may register no other.
        var own = bob.uid[..5];
        Assert.Equal(HttpStatusCode.OK, (await service.Put(bob.token, $"users/{service.adminId}/refferels/{own}", JsonSerializer.Serialize(bob.uid))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(bob.token, $"users/{service.adminId}/refferels/{ann.uid[..5]}", JsonSerializer.Serialize(bob.uid))).status);

        var (status, body) = await Apply(ann, own, "k1");
        Assert.True(status == HttpStatusCode.OK, body);
        using (var answer = JsonDocument.Parse(body))
        {
            // The applier gets 10 and the owner 20: ann goes from 30 to 40 and bob from 50 to 70.
            Assert.Equal(10, answer.RootElement.GetProperty("amount").GetInt64());
            Assert.Equal(40, answer.RootElement.GetProperty("balance").GetInt64());
        }
        // A retry must return the first answer word for word, and the balances on the next line
        // show that it paid only once.
        Assert.Equal(body, (await Apply(ann, own, "k1")).body);
        Assert.Equal((40, 70), (await Coin(ann), await Coin(bob)));

        // No key is given, so this is a new request rather than a retry, and the once-per-account
        // rule refuses it.
        var again = await Apply(ann, own);
        Assert.Equal((HttpStatusCode.Conflict, CoinCodes.ReferralTaken), (again.status, Code(again.body)));
        // Bob, paid as an owner, may still apply a code of his own friend once.
        var cid = await service.Player("cid");
        await Register("zzzzz", cid.uid);
        Assert.Equal(HttpStatusCode.OK, (await Apply(bob, "zzzzz")).status);
        // Being paid as an owner did not use up bob's own turn: applying adds 10 to his 70 and
        // gives cid 20, while ann stays at 40.
        Assert.Equal((40, 80, 20), (await Coin(ann), await Coin(bob), await Coin(cid)));

        var (_, audit) = await service.Send(HttpMethod.Get, "/admin/coins/audit", null, adminKey: ServiceKit.OperatorKey);
        Assert.Equal(0, JsonDocument.Parse(audit).RootElement.GetProperty("findings").GetArrayLength());
    }

    /// <summary>
    /// "own" and "no owner" are labels that the test swaps for real codes, since ann's uid isn't
    /// known when the rows are built. AbCdE is registered to ann and abcde is not, so the differing
    /// refusals show that case counts.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "own", HttpStatusCode.Conflict, CoinCodes.ReferralOwn },
        { "AbCdE", HttpStatusCode.Conflict, CoinCodes.ReferralOwn },
        { "abcde", HttpStatusCode.Conflict, CoinCodes.ReferralUnknown },
        { " AbCd", HttpStatusCode.Conflict, CoinCodes.ReferralUnknown },
        { "nobody", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "a/b", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "a.b", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "a$", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "[a]", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "a\nb", HttpStatusCode.BadRequest, CoinCodes.BadInput },
        { "no owner", HttpStatusCode.Conflict, CoinCodes.ReferralUnknown },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Own_unknown_and_malformed_codes_are_refused_and_change_nothing(string code, HttpStatusCode status, string refusal)
    {
        var ann = await service.Player("ann", 30);
        // Confirmed first, or a row could be refused as ReferralUnconfirmed instead of for its
        // code.
        await service.Confirm(ann);
        await Register(ann.uid[..5], ann.uid);
        await Register("AbCdE", ann.uid);
        // An entry whose owner never made a record.
        await Register("ghost", "no-such-player");
        code = code switch { "own" => ann.uid[..5], "no owner" => "ghost", _ => code };

        var (got, body) = await Apply(ann, code);
        Assert.Equal((status, refusal), (got, Code(body)));
        Assert.Equal(30, await Coin(ann));
        var (_, ledger) = await service.Send(HttpMethod.Get, "/coins/ledger", ann.token);
        // The setup with 30 coins accounts for the one line; a second would mean that the refused
        // code had written to the ledger.
        Assert.Equal(1, JsonDocument.Parse(ledger).RootElement.GetProperty("lines").GetArrayLength());
    }

    [Fact]
    public async Task Only_a_confirmed_account_applies_a_code_two_accounts_cannot_pay_each_other_and_an_owner_is_paid_five_a_day()
    {
        var owner = await service.Player("own", 0);
        await Register("owner", owner.uid);
        var stranger = await service.Player("new", 0);
        var refused = await Apply(stranger, "owner");
        Assert.Equal((HttpStatusCode.Forbidden, CoinCodes.ReferralUnconfirmed), (refused.status, Code(refused.body)));
        Assert.Contains("confirm your e-mail address", ServiceApp.Error(refused.body));

        // Five friends a day pay; the sixth is refused until the next UTC day, which the refusal names.
        var now = DateTimeOffset.UtcNow;
        // Sets the service's clock to 01:00 UTC tomorrow, so that midnight can't fall between the
        // six applications and split them over two days. At 22:30 UTC, for example, the shift is 2
        // h 30 min.
        service.clock.shift = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddHours(1), TimeSpan.Zero) - now;
        var friends = new List<Account>();
        for (var i = 0; i < 6; i++)
        {
            var friend = await service.Player("f" + i, 0);
            await service.Confirm(friend);
            friends.Add(friend);
        }
        foreach (var friend in friends.Take(5)) Assert.Equal(HttpStatusCode.OK, (await Apply(friend, "owner")).status);
        // The five paid friends bring the owner 5 x 20 = 100. The refusal does not spend the sixth
        // friend's one use: a day later the same account is paid and the owner reaches 120.
        var capped = await Apply(friends[5], "owner");
        Assert.Equal((HttpStatusCode.Conflict, CoinCodes.ReferralDailyCap), (capped.status, Code(capped.body)));
        Assert.Contains("00:00:00 UTC", ServiceApp.Error(capped.body));
        Assert.Equal((100, 0), (await Coin(owner), await Coin(friends[5])));
        service.clock.shift += TimeSpan.FromDays(1);
        Assert.Equal(HttpStatusCode.OK, (await Apply(friends[5], "owner")).status);
        Assert.Equal(120, await Coin(owner));

        // The owner cannot now apply a friend's code in return, though any other friend's code pays.
        await Register("frnd1", friends[0].uid);
        // The owner has been paid so far without being confirmed; it is applying a code that
        // requires it.
        await service.Confirm(owner);
        // friends[0] has already applied the owner's code, so this would close the circle between
        // the two. Both balances must stay put, friends[0] keeping the 10 from his own
        // application.
        var back = await Apply(owner, "frnd1");
        Assert.Equal((HttpStatusCode.Conflict, CoinCodes.ReferralMutual), (back.status, Code(back.body)));
        Assert.Equal((120, 10), (await Coin(owner), await Coin(friends[0])));
        var other = await service.Player("oth", 0);
        await Register("other", other.uid);
        Assert.Equal(HttpStatusCode.OK, (await Apply(owner, "other")).status);
    }

    [Fact]
    public async Task A_code_that_is_not_text_is_refused_as_bad_input()
    {
        var ann = await service.Player("ann", 30);
        // ann is not confirmed here, so getting BadInput and not ReferralUnconfirmed shows that
        // the code's type is judged first.
        var (status, body) = await Apply(ann, 12345);
        Assert.Equal((HttpStatusCode.BadRequest, CoinCodes.BadInput), (status, Code(body)));
    }

    [Fact]
    public async Task The_long_link_carries_the_link_the_prefix_and_both_app_ids_and_refuses_anything_else()
    {
        // The link arrives escaped and must be escaped again in the result, or its own characters
        // could spill out of the link argument.
        var (status, body) = await service.Send(HttpMethod.Get,
            "/links/long?link=https%3A%2F%2Fplay.example%2FAbCdE&prefix=https%3A%2F%2Fplay.example%2Finvite&apn=org.example.a&ibi=org.example.i", null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("https://play.example/invite?link=https%3A%2F%2Fplay.example%2FAbCdE&apn=org.example.a&ibi=org.example.i",
            JsonDocument.Parse(body).RootElement.GetProperty("longLink").GetString());

        // Each row spoils one argument: a javascript link, an ftp prefix, a missing apn, and a
        // line break (%0A) inside apn.
        foreach (var bad in new[]
        {
            "link=javascript%3Aalert(1)&prefix=https%3A%2F%2Fp.example%2Fi&apn=a&ibi=i",
            "link=https%3A%2F%2Fp.example%2FAbCdE&prefix=ftp%3A%2F%2Fp.example&apn=a&ibi=i",
            "link=https%3A%2F%2Fp.example%2FAbCdE&prefix=https%3A%2F%2Fp.example%2Fi&ibi=i",
            "link=https%3A%2F%2Fp.example%2FAbCdE&prefix=https%3A%2F%2Fp.example%2Fi&apn=a%0Ab&ibi=i",
        })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await service.Send(HttpMethod.Get, "/links/long?" + bad, null)).status);
        }
    }

    [Fact]
    public async Task By_default_links_lead_to_this_service_s_invite_page_and_only_there()
    {
        var ann = await service.Player("ann");
        await Register("AbCdE", ann.uid);
        await Register("a<b&", ann.uid);
        using var config = JsonDocument.Parse((await service.Send(HttpMethod.Get, "/config", null)).body);
        // A Uri for a bare host prints with a closing slash, so root followed by a code is already
        // a full invite link.
        var root = service.url.ToString();
        Assert.Equal(root, config.RootElement.GetProperty("deepLinkPrefix").GetString());
        Assert.Equal(root + "invite", config.RootElement.GetProperty("baseLink").GetString());

        // Redirects are not followed, so that the status and the Location header can be checked
        // themselves.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = service.url };
        using (var found = await http.GetAsync("/invite?link=" + Uri.EscapeDataString(root + "AbCdE") + "&apn=x&ibi=y"))
        {
            Assert.Equal(HttpStatusCode.Redirect, found.StatusCode);
            Assert.Equal("/invite/AbCdE", found.Headers.Location!.OriginalString);
        }
        // In turn: another host, a second path segment, a dot in the code, and an empty link.
        // Redirecting any of them would send a visitor on for something that is not an invite of
        // this service.
        foreach (var other in new[] { "https://evil.example/AbCdE", root + "AbCdE/x", root + "a.b", "" })
        {
            using var refused = await http.GetAsync("/invite?link=" + Uri.EscapeDataString(other));
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }

        var page = await http.GetStringAsync("/invite/AbCdE");
        Assert.Contains("<b id=\"code\">AbCdE</b>", page);
        Assert.Contains("href=\"threemill://invite/AbCdE\"", page);
        // The code-entry control is on the profile screen, and the page says where.
        Assert.Contains("open <b>Profile</b> from the home screen, then <b>Enter a code</b>", page);
        // The same code needs two escapings: HTML entities where it is shown as text,
        // percent-encoding where it is part of the href.
        var odd = await http.GetStringAsync("/invite/" + Uri.EscapeDataString("a<b&"));
        Assert.Contains("<b id=\"code\">a&lt;b&amp;</b>", odd);
        Assert.Contains("href=\"threemill://invite/a%3Cb%26\"", odd);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/invite/abcde")).StatusCode);

        // The invite link itself, opened in a browser, leads to the same page; other addresses stay unknown.
        using (var bare = await http.GetAsync("/AbCdE"))
        {
            Assert.Equal(HttpStatusCode.Redirect, bare.StatusCode);
            Assert.Equal("/invite/AbCdE", bare.Headers.Location!.OriginalString);
        }
        // The code is decoded from the address and encoded again for Location, so it survives the
        // redirect unchanged.
        using (var escaped = await http.GetAsync("/" + Uri.EscapeDataString("a<b&")))
            Assert.Equal("/invite/a%3Cb%26", escaped.Headers.Location!.OriginalString);
        foreach (var other in new[] { "/AbCdEF", "/a.b", "/AbCdE/x" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(other)).StatusCode);
        // The short address for codes must not shadow the service's own one-segment addresses.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/config")).StatusCode);
    }
}

/// <summary>
/// Inherits every test, so xUnit runs the whole set again, each time with true passed to
/// ServiceApp.Start.
/// </summary>
public sealed class ReferralTestsOnPostgres : ReferralTests
{
    protected override bool OnPostgres => true;
}
