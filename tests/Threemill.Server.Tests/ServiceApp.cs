using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;
using Threemill.Server.Accounts;
using Threemill.Server.Tree;

namespace Threemill.Server.Tests;

/// <summary>A clock that runs with real time but can be pushed ahead, for expiring sessions, links and windows.</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan shift;

    /// <summary>Pushes the monotonic clock ahead (keep-alives, time-outs, rate windows) without moving the date.</summary>
    public TimeSpan tickShift;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;

    public override long GetTimestamp() => base.GetTimestamp() + (long)(tickShift.TotalSeconds * TimestampFrequency);
}

/// <summary>Everything the service logged, so a test can show a secret never reached the log.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return [.. lines];
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    sealed class Logger(CapturedLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines) owner.lines.Add(formatter(state, exception) + " " + exception);
        }
    }
}

public sealed record Account(string uid, string token, string email);

/// <summary>
/// A fresh game service started by <see cref="ServiceKit"/>, with a clock a test can push ahead and every log line
/// kept (from the information level up, so a test can show a secret never reached it). Restart keeps the folder,
/// as a service that was stopped and started again would.
/// </summary>
public sealed class ServiceApp : IAsyncDisposable
{
    static int emails;

    readonly ServiceKit kit;

    // The database this service was given to keep (and drop) when it was started on PostgreSQL.
    PostgresKit? ownDatabase;

    public readonly ShiftedClock clock;
    public readonly CapturedLogs logs;
    public Uri url;
    public HttpClient http;

    ServiceApp(ServiceKit kit, ShiftedClock clock, CapturedLogs logs)
    {
        this.kit = kit;
        this.logs = logs;
        this.clock = clock;
        url = kit.Url;
        http = new HttpClient { BaseAddress = url };
    }

    public string dataDir => kit.DataDir;

    public IServiceProvider services => kit.Services;

    public string adminId => kit.Services.GetRequiredService<AdminRecord>().UserId;

    public string outbox => Path.Combine(dataDir, "outbox");

    public static Task<ServiceApp> Start(params string[] settings) => Start(null, settings);

    /// <summary>A service on a fresh PostgreSQL database of its own (dropped with it), or on SQLite as usual.</summary>
    public static async Task<ServiceApp> Start(bool onPostgres, Action<WebApplicationBuilder>? configure, params string[] settings)
    {
        if (!onPostgres)
        {
            return await Start(configure, settings);
        }
        var db = await PostgresKit.Create();
        var app = await Start(configure, [.. db.Settings, .. settings]);
        app.ownDatabase = db;
        return app;
    }

    /// <param name="configure">More changes to the service's set-up (a test receipt source, say).</param>
    public static async Task<ServiceApp> Start(Action<WebApplicationBuilder>? configure, params string[] settings)
    {
        var clock = new ShiftedClock();
        var logs = new CapturedLogs();
        var kit = await ServiceKit.Start(["--Logging:LogLevel:Default", "Information", .. settings], b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(logs);
            configure?.Invoke(b);
        });
        return new ServiceApp(kit, clock, logs);
    }

    /// <summary>Stops the service and starts a new one on the same data folder.</summary>
    public async Task Restart()
    {
        http.Dispose();
        await kit.Restart();
        url = kit.Url;
        http = new HttpClient { BaseAddress = url };
    }

    /// <summary>A coin operation as the player: POST /coins/{operation} with the key and the members given.</summary>
    public Task<(HttpStatusCode status, string body)> Coin(Account player, string operation, string key, object? members = null)
    {
        var body = new Dictionary<string, object?> { ["key"] = key };
        if (members is not null)
            foreach (var p in members.GetType().GetProperties()) body[p.Name] = p.GetValue(members);
        return Send(HttpMethod.Post, "/coins/" + operation, player.token, JsonSerializer.Serialize(body));
    }

    /// <summary>The balance as the tree holds it.</summary>
    public long Balance(string uid) => services.GetRequiredService<TreeService>().ReadInteger(["users", uid, "coin"]) ?? throw new InvalidOperationException("no balance");

    /// <summary>Every balance must be the sum of its ledger lines: checked at the end of every coin scenario.</summary>
    public void AssertBooksBalance()
    {
        var findings = services.GetRequiredService<Coins.CoinService>().Audit();
        Assert.True(findings.Count == 0, "books out of balance: " + string.Join("; ", findings));
    }

    public static string NewEmail(string name = "player") => $"{name}{Interlocked.Increment(ref emails)}@example.com";

    public async Task<Account> SignUp(string? email = null, string password = "secret1")
    {
        email ??= NewEmail();
        var reply = await http.PostAsJsonAsync("/accounts/signup", new { email, password });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return new Account(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email);
    }

    /// <summary>
    /// A new account with a player record, as the account screen writes it (with a balance of 0); a balance other
    /// than 0 is then given by an operator's adjustment, the only way coins reach a player outside the game's flow.
    /// </summary>
    public async Task<Account> Player(string name, int coin = 0)
    {
        var account = await SignUp(NewEmail(name));
        var record = $"{{\"name1\":\"{name}\",\"coin\":0,\"email\":\"{account.email}\",\"coinvalue\":0,\"paytmid\":0}}";
        var (status, _) = await Send(HttpMethod.Put, $"/db/users/{account.uid}.json?ifAbsent=true", account.token, record);
        Assert.Equal(HttpStatusCode.OK, status);
        if (coin != 0)
        {
            var (adjusted, body) = await Send(HttpMethod.Post, "/admin/coins/adjust", null,
                JsonSerializer.Serialize(new { user = account.uid, amount = coin, reason = "test balance", key = Guid.NewGuid().ToString("N") }), ServiceKit.OperatorKey);
            Assert.True(adjusted == HttpStatusCode.OK, body);
        }
        return account;
    }

    public async Task<(HttpStatusCode status, string body)> Send(HttpMethod method, string path, string? token, string? body = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey is not null) request.Headers.Add(TokenAuthentication.AdminKeyHeader, adminKey);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string body)> Get(string? token, string path) => Send(HttpMethod.Get, $"/db/{path}.json", token);

    public Task<(HttpStatusCode status, string body)> Put(string? token, string path, string json) => Send(HttpMethod.Put, $"/db/{path}.json", token, json);

    public Task<(HttpStatusCode status, string body)> Operator(HttpMethod method, string path, string? json = null) =>
        Send(method, $"/db/{path}.json", null, json, ServiceKit.OperatorKey);

    public Task<(HttpStatusCode status, string body)> Post(string path, object body, string? token = null) =>
        Send(HttpMethod.Post, path, token, JsonSerializer.Serialize(body));

    /// <summary>A raw connection to the room endpoint with this sign-in token, not yet started (JSON unless asked, no negotiation unless asked).</summary>
    public HubConnection RoomConnection(string? token, bool messagePack = false, bool negotiate = false)
    {
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(url, "rooms"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = !negotiate;
                o.AccessTokenProvider = () => Task.FromResult(token);
            });
        if (messagePack) builder.AddMessagePackProtocol();
        return builder.Build();
    }

    public IReadOnlyList<MimeMessage> Mails() =>
        Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Order().Select(f => MimeMessage.Load(f)).ToList() : [];

    /// <summary>The link in the last mail sent to the address.</summary>
    public string LinkFor(string email)
    {
        var mail = Mails().Last(m => m.To.Mailboxes.Any(a => a.Address == email));
        return Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value;
    }

    public static string Error(string body)
    {
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("error").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await kit.DisposeAsync();
        if (ownDatabase is not null)
        {
            await ownDatabase.DisposeAsync();
        }
    }
}
