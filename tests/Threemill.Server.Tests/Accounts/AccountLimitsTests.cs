/*
 * Pushes the sign-in service past its limits on failed sign-ins, operator keys, mails and
 * sign-ups, and checks who is refused and who is still served. Each test starts its own service,
 * with low limits where it has to reach them. OtherCaller gives a client with a different loopback
 * address, while the service's own client counts as 127.0.0.1. Moving the service clock stands in
 * for waiting. The last two classes check the delay schedule and the grouping of addresses without
 * starting a service.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Accounts;

namespace Threemill.Server.Tests;

/// <summary>What a hostile or careless caller can do to the sign-in service, and what other players still get.</summary>
public sealed class AccountLimitsTests
{
    // Fast hashing and short delays keep these quick; the rules are the same as at full strength.
    static Task<ServiceApp> Start(params string[] settings) => ServiceApp.Start([
        "--Accounts:HashIterations=1", "--Accounts:FailureDelayMilliseconds=1", "--Accounts:MaxFailureDelayMilliseconds=4", .. settings]);

    /// <summary>
    /// Sends the request through the client it is given, because the client decides which caller
    /// the service counts the attempt against.
    /// </summary>
    static async Task<HttpStatusCode> SignIn(HttpClient http, string email, string password)
    {
        using var reply = await http.PostAsJsonAsync("/accounts/signin", new { email, password });
        return reply.StatusCode;
    }

    /// <summary>
    /// Returns the body beside the status so that a test can read the error text. Without a token
    /// no Authorization header is sent at all, and the request is anonymous.
    /// </summary>
    static async Task<(HttpStatusCode status, string body)> Post(HttpClient http, string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Wrong_passwords_from_someone_else_do_not_lock_the_owner_out()
    {
        await using var service = await Start();
        var owner = await service.SignUp();
        using var stranger = OtherCaller.Client(service, "127.0.0.2");
        for (var i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(stranger, owner.email, "guess" + i));

        Assert.Equal(HttpStatusCode.OK, await SignIn(service.http, owner.email, "secret1"));
    }

    [Fact]
    public async Task After_wrong_passwords_the_right_one_is_slowed_down_but_still_let_in()
    {
        await using var service = await Start();
        var owner = await service.SignUp();
        var limiter = service.services.GetRequiredService<SignInLimiter>();
        // The limiter is asked by the lower-case address. A key in another form could read 0 where
        // failures were counted.
        var key = owner.email.ToLowerInvariant();
        for (var i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(service.http, owner.email, "guess" + i));
        // Past the free failures, so this caller's attempts on the account wait (the schedule is tested below).
        Assert.Equal(6, limiter.FailuresOf(key, "127.0.0.1"));
        // With the settings of Start the delay runs 1, 2, 4 ms from the fourth failure on, so
        // after six it stands at the cap of 4 ms.
        Assert.True(limiter.DelayAfter(6) > TimeSpan.Zero);
        Assert.Equal(0, limiter.FailuresOf(key, "127.0.0.2"));

        Assert.Equal(HttpStatusCode.OK, await SignIn(service.http, owner.email, "secret1"));
        // A successful sign-in clears the count, so the owner's next slip is free again.
        Assert.Equal(0, limiter.FailuresOf(key, "127.0.0.1"));
    }

    [Fact]
    public async Task A_hundred_failures_from_one_address_leave_the_other_players_behind_it_signing_in()
    {
        await using var service = await Start();
        var target = await service.SignUp();
        var neighbour = await service.SignUp();
        using var shared = OtherCaller.Client(service, "127.0.0.2");
        // Delays of at most 4 ms keep 101 failures to about 0.4 seconds of waiting. The failures
        // weigh on the target's account only, and the default cap per caller must lie above them
        // for the neighbour to get in.
        for (var i = 0; i < 101; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(shared, target.email, "guess" + i));

        Assert.Equal(HttpStatusCode.OK, await SignIn(shared, neighbour.email, "secret1"));
    }

    [Fact]
    public async Task A_flood_of_failures_from_one_caller_hits_a_hard_cap_that_spares_other_callers()
    {
        await using var service = await Start("--Accounts:MaxFailuresPerClient=8");
        var player = await service.SignUp();
        using var flood = OtherCaller.Client(service, "127.0.0.2");
        // Every guess goes to a new address, so no single account gathers failures and only the
        // count of the caller rises to the cap of 8.
        for (var i = 0; i < 8; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(flood, ServiceApp.NewEmail("sprayed"), "guess"));

        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(flood, player.email, "secret1"));
        Assert.Equal(HttpStatusCode.OK, await SignIn(service.http, player.email, "secret1"));
    }

    [Fact]
    public async Task Operator_key_guesses_are_limited_like_sign_ins()
    {
        await using var service = await Start("--Accounts:MaxFailuresPerClient=5");
        using var guesser = OtherCaller.Client(service, "127.0.0.2");
        async Task<HttpStatusCode> Try(HttpClient http, string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/db/users.json");
            request.Headers.Add(TokenAuthentication.AdminKeyHeader, key);
            using var reply = await http.SendAsync(request);
            return reply.StatusCode;
        }
        // Five wrong keys use up the cap that failed sign-ins use, and the sixth try gets 429 in
        // place of 401. The real key still works from the other address.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Try(guesser, "guess" + i));

        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(guesser, "guess-again"));
        Assert.Equal(HttpStatusCode.OK, await Try(service.http, ServiceKit.OperatorKey));
    }

    [Fact]
    public async Task Reset_and_verification_mails_are_limited_per_address_and_per_caller()
    {
        await using var service = await Start("--Accounts:MailsPerAddress=2", "--Accounts:MailsPerClient=4");
        var ann = await service.SignUp();
        Assert.Equal(HttpStatusCode.OK, (await Post(service.http, "/accounts/reset-mail", new { email = ann.email })).status);
        Assert.Equal(HttpStatusCode.OK, (await Post(service.http, "/accounts/verification", new { }, ann.token)).status);
        // The reset mail and the verification mail share one count per address, so this third ask
        // is over the limit of 2. Writing the address in capitals does not open a new count.
        var (third, body) = await Post(service.http, "/accounts/reset-mail", new { email = ann.email.ToUpperInvariant() });
        Assert.Equal(HttpStatusCode.TooManyRequests, third);
        Assert.Contains("too many mails", ServiceApp.Error(body));
        Assert.Equal(2, service.Mails().Count);

        // Another address from the same caller may still get mail, up to the caller's own limit.
        var others = new[] { await service.SignUp(), await service.SignUp(), await service.SignUp() };
        // The caller has had 2 mails so far, and these two make 4, the caller's limit. The refused
        // ask above did not count, or the second of these would fail.
        Assert.Equal(HttpStatusCode.OK, (await Post(service.http, "/accounts/reset-mail", new { email = others[0].email })).status);
        Assert.Equal(HttpStatusCode.OK, (await Post(service.http, "/accounts/reset-mail", new { email = others[1].email })).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(service.http, "/accounts/reset-mail", new { email = others[2].email })).status);
        using var elsewhere = OtherCaller.Client(service, "127.0.0.2");
        // The address itself was still free: only the caller was over the limit, so another caller
        // gets the fifth mail sent.
        Assert.Equal(HttpStatusCode.OK, (await Post(elsewhere, "/accounts/reset-mail", new { email = others[2].email })).status);
        Assert.Equal(5, service.Mails().Count);

        // Two hours later both counts have lapsed, the one of this address and the one of the
        // caller. If either still held, the ask would be refused.
        service.clock.shift = TimeSpan.FromHours(2);
        Assert.Equal(HttpStatusCode.OK, (await Post(service.http, "/accounts/reset-mail", new { email = ann.email })).status);
    }

    [Fact]
    public async Task Sign_ups_are_limited_per_caller_network()
    {
        await using var service = await Start("--Accounts:SignUpsPerClient=3");
        for (var i = 0; i < 3; i++) await service.SignUp();
        // Posted directly, because the test needs the status and the error text of the refusal.
        var (status, body) = await Post(service.http, "/accounts/signup", new { email = ServiceApp.NewEmail(), password = "secret1" });
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too many new accounts", ServiceApp.Error(body));
        // A neighbouring address of the same /24 is the same caller.
        using var neighbour = OtherCaller.Client(service, "127.0.0.2");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(neighbour, "/accounts/signup", new { email = ServiceApp.NewEmail(), password = "secret1" })).status);

        using var elsewhere = OtherCaller.Client(service, "127.0.1.2");
        Assert.Equal(HttpStatusCode.OK, (await Post(elsewhere, "/accounts/signup", new { email = ServiceApp.NewEmail(), password = "secret1" })).status);
        service.clock.shift = TimeSpan.FromHours(2);
        await service.SignUp();
    }

    /// <summary>
    /// In turn: a body without the boundary it announces, a type that names no boundary, a part
    /// that never ends, and broken percent escapes. Each must end as the caller's error, not as a
    /// failure of the service.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=xyz", "this is not multipart at all")]
    [InlineData("multipart/form-data", "--xyz\r\n")]
    [InlineData("multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nunterminated")]
    [InlineData("application/x-www-form-urlencoded", "token=%zz&password=%")]
    public async Task A_reset_form_that_cannot_be_read_is_a_400(string contentType, string body)
    {
        await using var service = await Start();
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header goes out just as the case gives it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var reply = await service.http.PostAsync("/accounts/reset", content);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    [Fact]
    public async Task A_bad_token_on_the_update_flag_reads_it_as_anyone_would()
    {
        await using var service = await Start();
        // The node admin098 can be read without signing in, so a token that is not a session is
        // passed over there and the value still comes back.
        await service.Operator(HttpMethod.Put, "admin098", "1");
        Assert.Equal((HttpStatusCode.OK, "1"), await service.Get("not-a-session", "admin098"));
        // A private node still tells the device its session is gone.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Get("not-a-session", "users/someone")).status);
    }

    [Fact]
    public async Task A_token_is_taken_from_the_authorization_header_only()
    {
        await using var service = await Start();
        var account = await service.SignUp();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/accounts/me?access_token={account.token}");
        // SignalR clients may put the token in the query as access_token when they open an event
        // stream. Asking for one here shows that even such a request is not signed in that way,
        // neither on a plain path nor on /rooms.
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var reply = await service.http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);

        using var upgrade = new HttpRequestMessage(HttpMethod.Get, $"/rooms?access_token={account.token}");
        upgrade.Headers.Accept.ParseAdd("text/event-stream");
        using var refused = await service.http.SendAsync(upgrade);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task Requests_with_bad_tokens_are_logged_as_a_count_not_a_line_each()
    {
        await using var service = await Start();
        // Lines written while the service started are left out of the count by skipping this many.
        var before = service.logs.Lines.Count;
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.Get("bad-token-" + i, "users/x")));
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.Send(HttpMethod.Post, "/rooms/negotiate?negotiateVersion=1", "bad-token-" + i)));
        var lines = service.logs.Lines.Skip(before).ToList();
        // One line a second at most, however long the burst takes on a busy machine; far fewer than one per request.
        Assert.True(lines.Count <= 10, string.Join("\n", lines.Take(12)));
        Assert.Contains(lines, l => l.Contains("unknown or expired session"));
    }
}

/// <summary>The delay schedule of failed sign-ins: free at first, then doubling up to the cap.</summary>
public sealed class SignInDelayTests
{
    /// <summary>
    /// Three failures are free. The fourth costs 1000 ms and each further one doubles it: 5 gives
    /// 2000, 7 gives 8000, and 9 would give 32000 but is cut to 30000. The case of 500 shows that
    /// the doubling cannot overflow past the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1000)]
    [InlineData(5, 2000)]
    [InlineData(7, 8000)]
    [InlineData(9, 30000)]
    [InlineData(500, 30000)]
    public void The_delay_grows_with_each_failure_and_stops_at_the_cap(int failures, int milliseconds)
    {
        // Built on the default options, so these cases also pin the default delays; changing a
        // default means changing the table.
        var limiter = new SignInLimiter(new Settings.ServiceOptions(), TimeProvider.System);
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), limiter.DelayAfter(failures));
    }
}

/// <summary>
/// Checks how an address is reduced to the network that it is counted under.
/// </summary>
public sealed class CallerNetworkTests
{
    /// <summary>
    /// An IPv4 address written in IPv6 form must land in the same /24 as its plain form, or one
    /// caller would have two counts. For IPv6 the first four groups decide, so 1:2 and 1:3 stay
    /// apart. Text that is not an address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "203.0.113.0/24")]
    [InlineData("203.0.113.0", "203.0.113.0/24")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::ffff", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("unknown", "unknown")]
    public void An_address_counts_as_its_IPv4_24_or_its_IPv6_64(string address, string network) =>
        Assert.Equal(network, Accounts.CallerNetwork.Of(address));
}
