/*
 * Makes a change through one of two service instances and checks through the other that it already
 * holds. InitializeAsync runs before each test and starts both instances from the settings of one
 * database; DisposeAsync runs after each. The tests cover sign-out, password reset and duplicate
 * sign-up, and read session state through Me.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Threemill.Server.Tests;

/// <summary>
/// Two services ("nodes") on one PostgreSQL database behave as one service: whatever one changes, the other sees at
/// once, and nothing either keeps in memory can contradict it.
/// </summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    PostgresKit db = null!;
    ServiceApp a = null!;
    ServiceApp b = null!;

    public async Task InitializeAsync()
    {
        db = await PostgresKit.Create();
        var nodes = await Task.WhenAll(ServiceApp.Start(null, [.. db.Settings]), ServiceApp.Start(null, [.. db.Settings]));
        (a, b) = (nodes[0], nodes[1]);
    }

    public async Task DisposeAsync()
    {
        // Both services stop before the database they were started on is disposed.
        await a.DisposeAsync();
        await b.DisposeAsync();
        await db.DisposeAsync();
    }

    /// <summary>
    /// A session that still holds gives 200, an ended one 401.
    /// </summary>
    static async Task<HttpStatusCode> Me(ServiceApp node, string token) => (await node.Send(HttpMethod.Get, "/accounts/me", token)).status;

    [Fact]
    public async Task A_sign_out_on_one_node_is_refused_at_once_on_the_other()
    {
        var account = await a.SignUp();
        var other = await a.SignUp();
        // Used on both first, so that any per-node memory of the session would be warm.
        Assert.Equal(HttpStatusCode.OK, await Me(a, account.token));
        Assert.Equal(HttpStatusCode.OK, await Me(b, account.token));

        // Signing out goes through b, so the check on a proves that it honours a change it did not
        // make itself.
        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Post, "/accounts/signout", account.token)).status);

        Assert.Equal(HttpStatusCode.Unauthorized, await Me(a, account.token));
        Assert.Equal(HttpStatusCode.Unauthorized, await Me(b, account.token));
        // The second account never signed out, so its 200 shows that a ended one session rather
        // than refusing everyone.
        Assert.Equal(HttpStatusCode.OK, await Me(a, other.token));
    }

    [Fact]
    public async Task A_password_reset_on_one_node_ends_the_old_sessions_on_the_other()
    {
        var account = await a.SignUp("reset-me@example.com", "old-password");
        Assert.Equal(HttpStatusCode.OK, await Me(b, account.token));
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/accounts/reset-mail", new { email = account.email })).status);
        // The token is unescaped because the form encodes it again: a "%2B" left as it is would go
        // out as "%252B" and no longer match.
        var token = Uri.UnescapeDataString(Regex.Match(a.LinkFor(account.email), "token=([^&]+)").Groups[1].Value);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "new-password", ["confirm"] = "new-password" });
        using var reply = await a.http.PostAsync("/accounts/reset", form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await Me(b, account.token));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Post("/accounts/signin", new { email = account.email, password = "old-password" })).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Post("/accounts/signin", new { email = account.email, password = "new-password" })).status);
    }

    [Fact]
    public async Task An_address_signed_up_on_one_node_cannot_sign_up_again_on_the_other()
    {
        var account = await a.SignUp();
        // Upper-casing the address means 409 comes back only if addresses are compared without
        // regard to case.
        var (status, _) = await b.Post("/accounts/signup", new { email = account.email.ToUpperInvariant(), password = "secret1" });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(HttpStatusCode.OK, (await b.Post("/accounts/signin", new { email = account.email, password = "secret1" })).status);
    }
}
