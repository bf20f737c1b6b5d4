using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;
using Threemill.Server.Data;
using Threemill.Server.Hosting;

namespace Threemill.Tests.Platform.Services;

/// <summary>
/// A real game service for one test: in this process, on 127.0.0.1 with a port of its own, over a fresh data folder
/// that is deleted afterwards. Mails land in its outbox, where <see cref="LinkFor"/> finds them. Passwords are hashed
/// with one round unless a test passes --Accounts:HashIterations itself, so making accounts stays quick.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string AdminKey = "test-operator-key";

    readonly string[] settings;
    WebApplication app;

    TestService(WebApplication app, string dataDir, string[] settings)
    {
        this.app = app;
        this.settings = settings;
        DataDir = dataDir;
    }

    public Uri BaseUrl => new(app.Urls.First() + "/");

    public string DataDir { get; }

    public IServiceProvider Services => app.Services;

    public string AdminUserId => app.Services.GetRequiredService<AdminRecord>().UserId;

    /// <param name="settings">More settings as --Name=value, e.g. "--CoinValue=50" or "--Local=true".</param>
    public static async Task<TestService> StartAsync(params string[] settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-test-" + Guid.NewGuid().ToString("N")[..12]);
        return new TestService(await Launch(dir, settings), dir, settings);
    }

    static async Task<WebApplication> Launch(string dir, string[] settings)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--DataDir", dir, "--AdminKey", AdminKey, "--Accounts:HashIterations=1", "--Logging:LogLevel:Default=Warning", .. settings];
        var app = ServiceHost.Build(args);
        await app.StartAsync();
        return app;
    }

    /// <summary>Stops the service and starts it again on the same data folder (the address changes).</summary>
    public async Task RestartAsync()
    {
        await app.DisposeAsync();
        app = await Launch(DataDir, settings);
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
        if (coins == 0) return;
        using var adjust = new HttpRequestMessage(HttpMethod.Post, "admin/coins/adjust");
        adjust.Headers.Add(Threemill.Server.Accounts.TokenAuthentication.AdminKeyHeader, AdminKey);
        adjust.Content = System.Net.Http.Json.JsonContent.Create(new { user = userId, amount = coins, reason = "test balance", key = Guid.NewGuid().ToString("N") });
        using var adjusted = await http.SendAsync(adjust);
        adjusted.EnsureSuccessStatusCode();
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

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
