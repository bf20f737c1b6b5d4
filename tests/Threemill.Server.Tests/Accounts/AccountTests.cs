/*
 * Walks accounts through sign-up, verification, password reset, sign-in, sign-out and expiry over
 * HTTP against a running service. xUnit makes a new instance for each test case and awaits
 * InitializeAsync first, so each case starts its own service and DisposeAsync ends it. Links come
 * from the mails the service wrote, and time passes by shifting its clock. The derived class at
 * the end runs the same tests again with the Postgres setting.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Accounts;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

/// <summary>The sign-in service against a real service on loopback, mails read from its outbox.</summary>
public class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, which is why the null here is never seen
    /// by a test.
    /// </summary>
    ServiceApp service = null!;

    /// <summary>
    /// Decides which database the service starts on, and where the test of stored secrets looks. It
    /// is read during InitializeAsync, so an override must not depend on anything a test sets up.
    /// </summary>
    protected virtual bool OnPostgres => false;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// The body is parsed whatever the status, so refusals must be JSON too. Clone frees the
    /// returned element from the document it was parsed from.
    /// </summary>
    async Task<(HttpStatusCode status, JsonElement json)> SignIn(string email, string password)
    {
        var (status, body) = await service.Post("/accounts/signin", new { email, password });
        return (status, JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>
    /// Serves the tests as a probe of a session: OK while the token is good, Unauthorized once it
    /// has ended.
    /// </summary>
    async Task<(HttpStatusCode status, string body)> Me(string token) => await service.Send(HttpMethod.Get, "/accounts/me", token);

    async Task<(HttpStatusCode status, string body)> Open(string link)
    {
        using var reply = await service.http.GetAsync(link);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends the fields as the page's form would, not as JSON. The two passwords are separate so
    /// that a test can make them differ.
    /// </summary>
    async Task<(HttpStatusCode status, string body)> SubmitReset(string token, string password, string confirm)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["confirm"] = confirm });
        using var reply = await service.http.PostAsync("/accounts/reset", form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The token is percent-encoded in the link. It has to be decoded here, because the form
    /// encodes it once more and the search of the database needs the plain text.
    /// </summary>
    static string TokenOf(string link) => Uri.UnescapeDataString(Regex.Match(link, "token=([^&]+)").Groups[1].Value);

    [Fact]
    public async Task Sign_up_then_the_mailed_link_makes_the_next_sign_in_verified()
    {
        var account = await service.SignUp("ann@example.com");
        Assert.Equal(28, account.uid.Length);
        Assert.Matches("^[A-Za-z0-9]{28}$", account.uid);
        Assert.Contains("\"emailVerified\":false", (await Me(account.token)).body);

        var (sent, _) = await service.Send(HttpMethod.Post, "/accounts/verification", account.token);
        Assert.Equal(HttpStatusCode.OK, sent);
        var link = service.LinkFor("ann@example.com");
        Assert.StartsWith(service.url.ToString().TrimEnd('/') + "/accounts/verify?token=", link);

        var (opened, page) = await Open(link);
        Assert.Equal(HttpStatusCode.OK, opened);
        Assert.Contains("confirmed", page);

        var (status, json) = await SignIn("ann@example.com", "secret1");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(json.GetProperty("emailVerified").GetBoolean());
        Assert.Equal(account.uid, json.GetProperty("userId").GetString());
        // The session opened before the verification shows the new state as well, so a device need
        // not sign in again to see it.
        Assert.Contains("\"emailVerified\":true", (await Me(account.token)).body);

        // The link was used up.
        var (again, _) = await Open(link);
        Assert.Equal(HttpStatusCode.BadRequest, again);
    }

    [Fact]
    public async Task A_verification_link_expires()
    {
        var account = await service.SignUp();
        await service.Send(HttpMethod.Post, "/accounts/verification", account.token);
        // A link is dead after 25 hours, while the session that asked for it is still good, as the
        // last check shows.
        service.clock.shift = TimeSpan.FromHours(25);
        var (opened, _) = await Open(service.LinkFor(account.email));
        Assert.Equal(HttpStatusCode.BadRequest, opened);
        Assert.Contains("\"emailVerified\":false", (await Me(account.token)).body);
    }

    [Fact]
    public async Task Password_reset_through_the_mail_link_replaces_the_password_and_ends_old_sessions()
    {
        var account = await service.SignUp("bob@example.com", "old-password");
        // Asked for in capitals, yet the mail is found under the address as it was signed up: the
        // account is matched without regard to case.
        var (asked, _) = await service.Post("/accounts/reset-mail", new { email = "BOB@example.com" });
        Assert.Equal(HttpStatusCode.OK, asked);
        var link = service.LinkFor("bob@example.com");

        // Opening this link only shows the form and leaves the token usable, unlike the
        // verification link, which is used up by opening it.
        var (form, page) = await Open(link);
        Assert.Equal(HttpStatusCode.OK, form);
        Assert.Contains("name=\"password\"", page);
        var token = TokenOf(link);

        // A bad attempt on the page shows the form again and keeps the link usable.
        var (mismatch, _) = await SubmitReset(token, "new-password", "other-password");
        Assert.Equal(HttpStatusCode.BadRequest, mismatch);
        // Five characters, one short of the minimum. The two fields match, so only the length can
        // be the reason for the refusal.
        var (tooShort, shortPage) = await SubmitReset(token, "12345", "12345");
        Assert.Equal(HttpStatusCode.BadRequest, tooShort);
        Assert.Contains("at least 6", shortPage);

        var (done, donePage) = await SubmitReset(token, "new-password", "new-password");
        Assert.Equal(HttpStatusCode.OK, done);
        Assert.Contains("new password is set", donePage);

        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("bob@example.com", "old-password")).status);
        Assert.Equal(HttpStatusCode.OK, (await SignIn("bob@example.com", "new-password")).status);
        // The session from before the reset has ended, so whoever held it must sign in with the
        // new password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(account.token)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitReset(token, "third-password", "third-password")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Open(link)).status);
    }

    [Fact]
    public async Task A_reset_mail_answers_alike_for_a_known_and_an_unknown_address_and_both_count_against_the_limit()
    {
        var known = await service.SignUp();
        var answers = new Dictionary<string, List<(HttpStatusCode, string)>> { [known.email] = [], ["nobody@example.com"] = [] };
        // The default limit per address is five mails; the sixth ask is refused for either address.
        for (var i = 0; i < 6; i++)
            foreach (var (email, seen) in answers)
                seen.Add(await service.Post("/accounts/reset-mail", new { email }));

        // Compares status and body of all six answers in order, so a difference at any step would
        // give away which address has an account.
        Assert.Equal(answers[known.email], answers["nobody@example.com"]);
        Assert.All(answers[known.email].Take(5), a => Assert.Equal((HttpStatusCode.OK, "{\"sent\":true}"), a));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[known.email][5].Item1);
        // Ten asks were accepted but only five mails went out, all to the known address. The
        // unknown one is counted and answered without any mail.
        Assert.Equal(5, service.Mails().Count);
        Assert.All(service.Mails(), m => Assert.Equal(known.email, m.To.Mailboxes.Single().Address));
    }

    /// <summary>
    /// The address with a leading space shows that input is refused and not trimmed. The last two
    /// cases pair a good address with a short password, so that the address can be signed up
    /// afterwards; a half-made account would show there as a conflict.
    /// </summary>
    [Theory]
    [InlineData("", "secret1", 400, "the e-mail address is not valid")]
    [InlineData("plainaddress", "secret1", 400, "the e-mail address is not valid")]
    [InlineData("two@@example.com", "secret1", 400, "the e-mail address is not valid")]
    [InlineData("no-dot@example", "secret1", 400, "the e-mail address is not valid")]
    [InlineData(" lead@example.com", "secret1", 400, "the e-mail address is not valid")]
    [InlineData("sp ace@example.com", "secret1", 400, "the e-mail address is not valid")]
    [InlineData("ok@example.com", "12345", 400, "the password must be at least 6 characters long")]
    [InlineData("ok@example.com", "", 400, "the password must be at least 6 characters long")]
    public async Task Sign_up_refuses_bad_input_with_a_clear_error_and_creates_nothing(string email, string password, int status, string error)
    {
        var (code, body) = await service.Post("/accounts/signup", new { email, password });
        Assert.Equal(status, (int)code);
        Assert.Equal(error, ServiceApp.Error(body));
        // Nothing was created: the address is still free.
        if (email == "ok@example.com") await service.SignUp("ok@example.com");
    }

    [Fact]
    public async Task A_second_account_for_the_same_address_is_refused_whatever_the_case()
    {
        await service.SignUp("carol@example.com", "first-password");
        var (code, body) = await service.Post("/accounts/signup", new { email = "Carol@Example.com", password = "second-password" });
        Assert.Equal(HttpStatusCode.Conflict, code);
        Assert.Equal("an account with this e-mail address already exists", ServiceApp.Error(body));
        // The refused sign-up must not touch the first account: its password still works and the
        // second one does not.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("carol@example.com", "first-password")).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("carol@example.com", "second-password")).status);
    }

    [Fact]
    public async Task Wrong_password_and_unknown_address_get_the_same_answer()
    {
        await service.SignUp("dave@example.com");
        var (wrong, wrongJson) = await SignIn("dave@example.com", "not-it");
        var (unknown, unknownJson) = await SignIn("nobody@example.com", "not-it");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown);
        Assert.Equal("wrong e-mail address or password", wrongJson.GetProperty("error").GetString());
        // The whole bodies are compared, not just the error text, so no extra field can tell a
        // wrong password from an unknown address.
        Assert.Equal(wrongJson.GetRawText(), unknownJson.GetRawText());
    }

    [Fact]
    public async Task Failed_sign_ins_slow_down_the_next_attempts_on_that_address_until_the_window_forgets_them()
    {
        await service.SignUp("eve@example.com", "right-password");
        var limiter = service.services.GetRequiredService<SignInLimiter>();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("eve@example.com", "guess" + i)).status);
        Assert.Equal(5, limiter.FailuresOf("eve@example.com", "127.0.0.1"));
        Assert.True(limiter.DelayAfter(5) > TimeSpan.Zero);
        // Another address from the same caller is not slowed with it.
        var other = await service.SignUp();
        Assert.Equal(0, limiter.FailuresOf(other.email, "127.0.0.1"));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(other.email, "secret1")).status);

        // Six minutes are enough for the window to pass. Count and delay both fall to zero without
        // a successful sign-in, which is checked before the one below could clear them.
        service.clock.shift = TimeSpan.FromMinutes(6);
        Assert.Equal(0, limiter.FailuresOf("eve@example.com", "127.0.0.1"));
        Assert.Equal(TimeSpan.Zero, limiter.DelayOf("eve@example.com", "127.0.0.1"));
        Assert.Equal(HttpStatusCode.OK, (await SignIn("eve@example.com", "right-password")).status);
    }

    [Fact]
    public async Task Sign_out_ends_the_session_on_the_service()
    {
        var account = await service.SignUp();
        Assert.Equal(HttpStatusCode.OK, (await Me(account.token)).status);
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Post, "/accounts/signout", account.token)).status);
        var (status, body) = await Me(account.token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("sign in again", ServiceApp.Error(body));
        // The token is refused on the data nodes as well, not only under /accounts.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Get(account.token, $"users/{account.uid}")).status);
    }

    [Fact]
    public async Task Sessions_expire_unless_the_device_keeps_using_them()
    {
        var idle = await service.SignUp();
        var active = await service.SignUp();
        // Using a session on day 40 starts its time anew. On day 61 the active one has been idle
        // for 21 days and lives, while the other has been idle for all 61 and is gone.
        service.clock.shift = TimeSpan.FromDays(40);
        Assert.Equal(HttpStatusCode.OK, (await Me(active.token)).status);
        service.clock.shift = TimeSpan.FromDays(61);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Me(idle.token)).status);
        Assert.Equal(HttpStatusCode.OK, (await Me(active.token)).status);
    }

    /// <summary>
    /// In turn: broken JSON, an array and a bare string where an object is expected, fields of the
    /// wrong type, and no body at all.
    /// </summary>
    [Theory]
    [InlineData("/accounts/signup", "{not json")]
    [InlineData("/accounts/signup", "[1,2]")]
    [InlineData("/accounts/signin", "\"text\"")]
    [InlineData("/accounts/signin", "{\"email\":5,\"password\":true}")]
    [InlineData("/accounts/reset-mail", "")]
    public async Task Malformed_bodies_get_400_with_an_error(string path, string body)
    {
        var (status, text) = await service.Send(HttpMethod.Post, path, null, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotEmpty(ServiceApp.Error(text));
    }

    [Fact]
    public async Task An_oversized_body_is_refused_before_it_is_read()
    {
        // Well-formed JSON with an address and a password long enough, so that size alone is the
        // ground for refusal. The sign-up at the end shows that the address was not taken.
        var huge = "{\"email\":\"a@example.com\",\"password\":\"" + new string('x', 40_000) + "\"}";
        var (status, text) = await service.Send(HttpMethod.Post, "/accounts/signup", null, huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("larger than", ServiceApp.Error(text));
        await service.SignUp("a@example.com");
    }

    [Fact]
    public async Task The_database_holds_neither_passwords_nor_session_or_link_tokens()
    {
        var account = await service.SignUp("frank@example.com", "very-secret-password");
        await service.Send(HttpMethod.Post, "/accounts/verification", account.token);
        var linkToken = TokenOf(service.LinkFor("frank@example.com"));
        // The file pattern also takes in files beside the main one whose names start the same way,
        // so data not yet moved into the main file is searched too.
        var all = OnPostgres ? StoredRows() : string.Concat(Directory.GetFiles(service.dataDir, "threemill.db*").Select(ReadShared));
        // Shows that the search sees real account data. Without it the checks below would also
        // pass on an empty text.
        Assert.Contains("frank@example.com", all);
        Assert.DoesNotContain("very-secret-password", all);
        Assert.DoesNotContain(account.token, all);
        Assert.DoesNotContain(linkToken, all);
    }

    // Every value of the account tables, as the shared database holds them.
    string StoredRows()
    {
        using var connection = service.services.GetRequiredService<Database>().OpenRead();
        var text = new StringBuilder();
        foreach (var table in new[] { "users", "sessions", "mail_tokens" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT * FROM " + table;
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // The tab keeps neighbouring values apart, so two of them cannot run together into
                // a false match.
                for (var i = 0; i < reader.FieldCount; i++) text.Append(reader.GetValue(i)).Append('\t');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// The service still has its files open, so the sharing flags must allow others to write and
    /// delete, or opening could fail. Latin1 turns each byte into one character, so binary content
    /// does no harm and plain ASCII text can be found in it.
    /// </summary>
    static string ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return Encoding.Latin1.GetString(copy.ToArray());
    }
}

/// <summary>
/// Inherits all the tests above, and xUnit runs them again for this class with the other database
/// setting. A test added to the base class must therefore hold on both.
/// </summary>
public sealed class AccountTestsOnPostgres : AccountTests
{
    protected override bool OnPostgres => true;
}
