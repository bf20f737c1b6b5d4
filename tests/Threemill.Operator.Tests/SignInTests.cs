/*
 * Checks the console's sign-in from a browser and over plain HTTP: which keys are refused, what a
 * session opens, how it ends, and how failed attempts add up to a cap. The three test classes use
 * three fixtures, because they need a service with an operator key, one without, and one with a
 * low cap on failures. Tests within a class share their fixture's service, clock and failure
 * counts, so they compare with a starting count or put back what they change.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Threemill.Server.Accounts;

namespace Threemill.Operator.Tests;

/// <summary>Who gets into the console: only a browser signed in with the operator key, for as long as its session lasts.</summary>
public sealed class SignInTests(ConsoleSite site) : IClassFixture<ConsoleSite>
{
    /// <summary>
    /// Both loops of the page test walk this list, so a path added here is checked for refusal
    /// without a session and for opening with one.
    /// </summary>
    static readonly string[] Pages = ["/operator", "/operator/players?q=a", "/operator/players/someone", "/operator/redeem", "/operator/adverts", "/operator/settings"];

    /// <summary>
    /// The third case appends a space to the right key, which shows that the key is compared as
    /// typed and not trimmed. The empty case is counted as a failure too, though its message
    /// differs.
    /// </summary>
    [Theory]
    [InlineData("not-the-key", "That is not the operator key.")]
    [InlineData("", "Type the operator key.")]
    [InlineData(ServiceKit.OperatorKey + " ", "That is not the operator key.")]
    public async Task A_wrong_or_missing_key_is_refused_and_counted_as_a_failed_sign_in(string key, string message)
    {
        var limiter = site.service.Services.GetRequiredService<SignInLimiter>();
        // The cases of this theory share one limiter and one caller address, so the count may
        // already be above zero. Taking it first lets the test check for exactly one more.
        var failures = limiter.FailuresOf(SignInLimiter.OperatorKey, "127.0.0.1");
        var page = await site.NewPage();
        await page.GotoAsync("/operator/signin");
        await page.FillAsync("#key", key);
        // The wait is set up before the click runs, so a quick answer cannot be missed. The filter
        // on POST picks the form's own answer from whatever else the page loads.
        var answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#signin"), r => r.Request.Method == "POST");

        Assert.Equal(401, answer.Status);
        Assert.Equal(message, await page.InnerTextAsync("#error"));
        await ConsoleSite.Shot(page, "signin-refused");
        // A refusal must not leave a session cookie behind, whatever the page shows.
        Assert.DoesNotContain(await page.Context.CookiesAsync(), c => c.Name == "threemill-operator");
        Assert.Equal(failures + 1, limiter.FailuresOf(SignInLimiter.OperatorKey, "127.0.0.1"));
        // Still outside: the console sends the browser back to the sign-in page.
        await page.GotoAsync("/operator");
        Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task Every_page_is_refused_without_a_session_and_opens_after_sign_in()
    {
        var page = await site.NewPage();
        foreach (var path in Pages)
        {
            // With redirects followed, the sign-in page would answer 200 and hide the refusal.
            // Stopping at zero redirects keeps the 302 and its location visible.
            var answer = await page.Context.APIRequest.GetAsync(path, new APIRequestContextOptions { MaxRedirects = 0 });
            Assert.Equal(302, answer.Status);
            // The comparison is by prefix, which leaves room for a query after the sign-in path.
            Assert.StartsWith("/operator/signin", new Uri(answer.Headers["location"]).PathAndQuery);
            // The redirect's own body is checked as well, so that no part of the console's page
            // goes out along with the refusal.
            Assert.DoesNotContain("Threemill operator", await answer.TextAsync());
        }

        // Signing in from a refused page leads back to it.
        await page.GotoAsync("/operator/settings");
        Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);
        await ConsoleSite.Shot(page, "signin");
        await page.FillAsync("#key", ServiceKit.OperatorKey);
        await page.ClickAsync("#signin");
        // Landing on the settings page, and not on the first page, proves that the path asked for
        // survived the sign-in.
        await page.WaitForURLAsync(u => new Uri(u).AbsolutePath == "/operator/settings");
        foreach (var path in Pages)
        {
            var answer = await page.GotoAsync(path);
            // Only the paths are compared, so "/operator/players?q=a" is expected as
            // "/operator/players". A redirect to the sign-in page would still answer 200, and this
            // line is what catches it.
            Assert.Equal(new Uri(site.url, path).AbsolutePath, new Uri(page.Url).AbsolutePath);
            // A 404 passes because the list asks for a player called "someone", whom this test
            // never makes. What matters here is that the console itself answered.
            Assert.True(answer!.Status is 200 or 404, $"{path}: {answer.Status}");
        }
        // Single fails on no match and on two, so exactly one session cookie must exist. The
        // checks after it pin that scripts cannot read it, that other sites' requests do not carry
        // it, and that it stays within the console's paths.
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "threemill-operator");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/operator", cookie.Path);

        // Signing out ends the session.
        await page.GotoAsync("/operator");
        await page.ClickAsync("#signout");
        await page.WaitForURLAsync(u => new Uri(u).AbsolutePath == "/operator/signin");
        await page.GotoAsync("/operator/players");
        Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);
        await page.Context.CloseAsync();
    }

    [Fact]
    public async Task A_session_left_unused_runs_out()
    {
        var page = await site.NewPage();
        await ConsoleSite.SignIn(page);
        try
        {
            // The clock is moved instead of waiting. Twenty minutes without use must leave the
            // session open.
            site.clock.shift = TimeSpan.FromMinutes(20);
            await page.GotoAsync("/operator/players");
            Assert.Equal("/operator/players", new Uri(page.Url).AbsolutePath);
            // Use keeps it alive; a longer spell without use than the session's length ends it.
            site.clock.shift = TimeSpan.FromMinutes(20 + 31);
            // The last use was at minute 20 and the clock now stands at minute 51, so the session
            // has been idle for 31 minutes.
            await page.GotoAsync("/operator/players");
            Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);
        }
        finally
        {
            // The clock belongs to the fixture that the other tests of this class use. Resetting
            // it in the finally block keeps a failed assertion here from leaving them in a shifted
            // time.
            site.clock.shift = TimeSpan.Zero;
        }
        await page.Context.CloseAsync();
    }
}

/// <summary>A service with no operator key has no console to sign into.</summary>
public sealed class KeylessSignInTests(KeylessSite site) : IClassFixture<KeylessSite>
{
    /// <summary>
    /// Builds the form for a request sent without the page. The form must come from the request
    /// context of the page, so the page is passed in along with the fields.
    /// </summary>
    static IFormData FormData(IPage page, params (string name, string value)[] fields)
    {
        var form = page.Context.APIRequest.CreateFormData();
        foreach (var (name, value) in fields) form.Set(name, value);
        return form;
    }

    [Fact]
    public async Task Without_an_operator_key_the_console_is_off()
    {
        var page = await site.NewPage();
        await page.GotoAsync("/operator");
        Assert.Equal("/operator/signin", new Uri(page.Url).AbsolutePath);
        Assert.Contains("The console is off", await page.InnerTextAsync("#error"));
        // Counting does not wait for elements to appear. The read of #error just before it does
        // wait, so the page is there by the time the key field is found missing.
        Assert.Equal(0, await page.Locator("#key").CountAsync());
        await ConsoleSite.Shot(page, "signin-off");

        // A sign-in posted anyway, with the empty key the service holds, gets nothing.
        var answer = await page.Context.APIRequest.PostAsync("/operator/signin", new APIRequestContextOptions
        {
            Form = FormData(page, ("key", "")),
            MaxRedirects = 0,
        });
        // Either status counts as a refusal; the missing cookie checked next is the firmer proof
        // that no session was made.
        Assert.True(answer.Status is 400 or 403, $"answered {answer.Status}");
        Assert.DoesNotContain(await page.Context.CookiesAsync(), c => c.Name == "threemill-operator");
        await page.Context.CloseAsync();
    }
}

/// <summary>Key guesses in the console count with the X-Admin-Key header's towards the caller's cap.</summary>
public sealed class SignInFloodTests(TightSite site) : IClassFixture<TightSite>
{
    [Fact]
    public async Task Past_the_callers_cap_of_failed_sign_ins_even_the_right_key_is_refused()
    {
        var page = await site.NewPage();
        // One wrong key in the header, one in the console: the cap of two is reached.
        using (var request = new HttpRequestMessage(HttpMethod.Get, "/admin/coins/audit"))
        {
            // This guess goes through plain HTTP and the next through the browser. They add up
            // because both come from the same caller.
            request.Headers.Add(TokenAuthentication.AdminKeyHeader, "guess-1");
            using var reply = await site.Http.SendAsync(request);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reply.StatusCode);
        }
        await page.GotoAsync("/operator/signin");
        await page.FillAsync("#key", "guess-2");
        Assert.Equal(401, (await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#signin"), r => r.Request.Method == "POST")).Status);

        // The right key must come after the two failures. Sent earlier it would sign in, and the
        // cap would not be tested.
        await page.FillAsync("#key", ServiceKit.OperatorKey);
        var answer = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#signin"), r => r.Request.Method == "POST");
        // 429 and not 401 tells the caller that the attempt was turned away for its number of
        // failures, even though the key was right.
        Assert.Equal(429, answer.Status);
        Assert.Contains("too many failed sign-in attempts", await page.InnerTextAsync("#error"));
        Assert.DoesNotContain(await page.Context.CookiesAsync(), c => c.Name == "threemill-operator");
        await page.Context.CloseAsync();
    }
}
