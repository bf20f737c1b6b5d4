using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Threemill.Server.Tree;

namespace Threemill.Tests.Platform.Services;

/// <summary>
/// A real game service for one test, started by <see cref="ServiceKit"/> (its defaults apply). Mails land in its
/// outbox, where <see cref="LinkFor"/> finds them.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    readonly ServiceKit kit;

    TestService(ServiceKit kit) => this.kit = kit;

    public Uri BaseUrl => kit.Url;

    public string DataDir => kit.DataDir;

    public IServiceProvider Services => kit.Services;

    public string AdminUserId => kit.Services.GetRequiredService<AdminRecord>().UserId;

    /// <param name="settings">More settings as --Name=value, e.g. "--CoinValue=50" or "--Local=true".</param>
    public static Task<TestService> StartAsync(params string[] settings) => StartAsync(null, settings);

    /// <param name="configure">Changes to the service's set-up (a test receipt source, say).</param>
    public static async Task<TestService> StartAsync(Action<WebApplicationBuilder>? configure, params string[] settings) =>
        new(await ServiceKit.Start(settings, configure));

    /// <param name="clock">The service's clock, for tests that move its time (rewarded views).</param>
    public static Task<TestService> StartWithClockAsync(TimeProvider clock, params string[] settings) =>
        StartAsync(b => b.Services.AddSingleton(clock), settings);

    /// <summary>Stops the service and starts it again on the same data folder (the address changes).</summary>
    public Task RestartAsync() => kit.Restart();

    /// <summary>Adds <paramref name="amount"/> coins to a player's balance as the operator (with its ledger line).</summary>
    public async Task AdjustAsync(string userId, int amount)
    {
        using var http = NewHttpClient();
        using var adjust = new HttpRequestMessage(HttpMethod.Post, CoinWire.AdminAdjust);
        adjust.Headers.Add(Threemill.Server.Accounts.TokenAuthentication.AdminKeyHeader, ServiceKit.OperatorKey);
        adjust.Content = System.Net.Http.Json.JsonContent.Create(new { user = userId, amount, reason = "test balance", key = Guid.NewGuid().ToString("N") });
        using var adjusted = await http.SendAsync(adjust);
        adjusted.EnsureSuccessStatusCode();
    }

    /// <summary>The coin books: every balance must be the sum of its ledger lines. Run at the end of each coin scenario.</summary>
    public void AssertBooksBalance()
    {
        var findings = Services.GetRequiredService<Threemill.Server.Coins.CoinService>().Audit();
        Assert.True(findings.Count == 0, "books out of balance: " + string.Join("; ", findings));
    }

    public HttpClient NewHttpClient() => new() { BaseAddress = BaseUrl };

    /// <summary>
    /// Gives a signed-up player a record (as the account screen makes it, with 0 coins) and then a balance of
    /// <paramref name="coins"/> through an operator's adjustment, so that it can pay for matches.
    /// </summary>
    public async Task FundAsync(string userId, string token, int coins, string name = "player")
    {
        using var http = NewHttpClient();
        using (var create = new HttpRequestMessage(HttpMethod.Put, $"db/users/{userId}.json?ifAbsent=true"))
        {
            create.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            var me = await MeAsync(http, token);
            create.Content = new StringContent($"{{\"name1\":\"{name}\",\"coin\":0,\"email\":\"{me}\",\"coinvalue\":0,\"paytmid\":0}}",
                System.Text.Encoding.UTF8, "application/json");
            using var created = await http.SendAsync(create);
            if (created.StatusCode != System.Net.HttpStatusCode.Conflict) created.EnsureSuccessStatusCode();
        }
        if (coins != 0) await AdjustAsync(userId, coins);
    }

    static async Task<string> MeAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "accounts/me");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("email").GetString()!;
    }

    public IReadOnlyList<MimeMessage> Mails()
    {
        var outbox = Path.Combine(DataDir, "outbox");
        return Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Order().Select(f => MimeMessage.Load(f)).ToList() : [];
    }

    /// <summary>The link in the latest mail to the address (verification or reset).</summary>
    public string LinkFor(string email)
    {
        var mail = Mails().LastOrDefault(m => m.To.Mailboxes.Any(a => a.Address == email))
            ?? throw new InvalidOperationException($"no mail was sent to {email}");
        return Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value;
    }

    /// <summary>Opens the latest verification link sent to the address, as the player would in a browser.</summary>
    public async Task ConfirmEmailAsync(string email)
    {
        using var http = NewHttpClient();
        using var reply = await http.GetAsync(LinkFor(email));
        reply.EnsureSuccessStatusCode();
    }

    public ValueTask DisposeAsync() => kit.DisposeAsync();
}
