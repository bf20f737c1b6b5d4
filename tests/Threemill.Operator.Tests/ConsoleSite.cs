using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Threemill.Server.Accounts;
using Threemill.Server.Tree;

namespace Threemill.Operator.Tests;

/// <summary>A clock that runs with real time but can be pushed ahead, for sessions that run out.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan shift;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;
}

public sealed record Player(string uid, string token, string email, string name);

/// <summary>
/// A real game service and one headless browser for a whole test class (Debian's chromium, driven by Playwright;
/// no browser is ever downloaded). Each test opens its own browser context, so cookies never leak between tests.
/// Set THREEMILL_SHOTS to a folder to keep a screenshot of every page a test looks at.
/// </summary>
public class ConsoleSite : IAsyncLifetime
{
    public static readonly string Chromium = Environment.GetEnvironmentVariable("THREEMILL_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    public readonly ShiftedClock clock = new();
    ServiceKit? kit;
    IPlaywright? playwright;
    IBrowser? browser;
    HttpClient? http;

    /// <summary>Settings of the service, after the kit's defaults (which set the operator key).</summary>
    protected virtual string[] Settings => [];

    public ServiceKit service => kit!;

    public Uri url => kit!.Url;

    public HttpClient Http => http!;

    public string adminId => service.Services.GetRequiredService<AdminRecord>().UserId;

    public async Task InitializeAsync()
    {
        // Every player here comes from this machine: its network links nobody, so only a shared device links accounts.
        kit = await ServiceKit.Start(["--Accounts:SharedNetworks:0=127.0.0.0/24", .. Settings], b => b.Services.AddSingleton<TimeProvider>(clock));
        http = new HttpClient { BaseAddress = kit.Url };
        playwright = await Playwright.CreateAsync();
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        if (browser is not null) await browser.DisposeAsync();
        playwright?.Dispose();
        http?.Dispose();
        if (kit is not null) await kit.DisposeAsync();
    }

    /// <summary>A fresh browser context (no cookies) and a page in it, addressed relative to the service.</summary>
    public async Task<IPage> NewPage()
    {
        var context = await browser!.NewContextAsync(new BrowserNewContextOptions { BaseURL = url.ToString(), ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        return await context.NewPageAsync();
    }

    /// <summary>Signs the page's context in with the key and waits for the page it was sent to.</summary>
    public static async Task SignIn(IPage page, string key = ServiceKit.OperatorKey, string path = "/operator")
    {
        await page.GotoAsync(path);
        await page.FillAsync("#key", key);
        await page.ClickAsync("#signin");
        await page.WaitForURLAsync(u => new Uri(u).AbsolutePath == path);
    }

    public static async Task Shot(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("THREEMILL_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }

    /// <summary>A new account with a record as the account screen writes it, then a balance given by the operator.</summary>
    public async Task<Player> Player(string name, int coins = 0, string? installId = null)
    {
        var email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com";
        using var reply = await Http.PostAsJsonAsync("/accounts/signup", new { email, password = "secret-password", installId = installId ?? Guid.NewGuid().ToString("N") });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var player = new Player(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email, name);
        var record = JsonSerializer.Serialize(new { name1 = name, coin = 0, email, coinvalue = 0, paytmid = 0 });
        await Send(HttpMethod.Put, $"/db/users/{player.uid}.json?ifAbsent=true", record, player.token);
        if (coins != 0)
        {
            await Send(HttpMethod.Post, "/admin/coins/adjust",
                JsonSerializer.Serialize(new { user = player.uid, amount = coins, reason = "test balance", key = Guid.NewGuid().ToString("N") }), adminKey: ServiceKit.OperatorKey);
        }
        return player;
    }

    /// <summary>
    /// A player who may file a redeem request: e-mail confirmed through the mailed link, <paramref name="bonus"/>
    /// coins given, <paramref name="wins"/> matches won from <paramref name="foes"/> fresh opponents (in turn), and
    /// the clock pushed past the account age. The opponents come back too.
    /// </summary>
    public async Task<(Player player, List<Player> foes)> Redeemer(string name, int bonus, int wins, int foes = 2, string? device = null)
    {
        var player = await Player(name, bonus, device);
        await Send(HttpMethod.Post, "/accounts/verification", token: player.token);
        var outbox = Path.Combine(service.DataDir, "outbox");
        var mail = Directory.GetFiles(outbox, "*.eml").Order().Select(f => MimeKit.MimeMessage.Load(f))
            .Last(m => m.To.Mailboxes.Any(a => a.Address == player.email));
        using (var confirmed = await Http.GetAsync(System.Text.RegularExpressions.Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value))
        {
            confirmed.EnsureSuccessStatusCode();
        }
        var opponents = new List<Player>();
        for (var i = 0; i < foes; i++) opponents.Add(await Player($"{name}-foe{i}", wins * 100));
        var matches = service.Services.GetRequiredService<Server.Coins.CoinMatches>();
        for (var i = 0; i < wins; i++)
        {
            var start = await matches.StartAsync("room-test", player.uid, opponents[i % foes].uid);
            Assert.True(start.MatchId is not null, start.Message);
            await matches.SettleAsync(new Server.Matches.MatchOutcome(start.MatchId!, player.uid, "resigned", "", 1000));
        }
        clock.shift += TimeSpan.FromDays(4);
        return (player, opponents);
    }

    /// <summary>Sends a request and insists on success; the answer's body.</summary>
    public async Task<string> Send(HttpMethod method, string path, string? body = null, string? token = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey is not null) request.Headers.Add(TokenAuthentication.AdminKeyHeader, adminKey);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{method} {path}: {(int)reply.StatusCode} {text}");
        return text;
    }

    public long? Balance(string uid) => service.Services.GetRequiredService<TreeService>().ReadInteger(["users", uid, "coin"]);

    /// <summary>Every balance is the sum of its ledger lines.</summary>
    public void AssertBooksBalance()
    {
        var findings = service.Services.GetRequiredService<Server.Coins.CoinService>().Audit();
        Assert.True(findings.Count == 0, "books out of balance: " + string.Join("; ", findings));
    }
}

/// <summary>A service with no operator key: the console is off.</summary>
public sealed class KeylessSite : ConsoleSite
{
    protected override string[] Settings => ["--AdminKey="];
}

/// <summary>A service that refuses a caller after two failed sign-ins (the flood cap, made small).</summary>
public sealed class TightSite : ConsoleSite
{
    protected override string[] Settings => ["--Accounts:MaxFailuresPerClient=2"];
}
