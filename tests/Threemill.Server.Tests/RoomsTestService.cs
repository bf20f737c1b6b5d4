/*
 * Runs the whole service in the test process, reached over real HTTP and WebSocket connections.
 * Start launches the host on a new temporary folder, then wraps it in an instance that holds the
 * app, the folder and one HTTP client. A test takes a token from SignUp, gives it to Connection
 * and starts the returned hub connection itself. The registry and idle tracker come from the
 * running app's container, so tests see the live objects.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>
/// The whole game service on 127.0.0.1 with a port of its own and a fresh data folder, torn down
/// after the test. Sign-ups use one hash round so accounts are quick to make.
/// </summary>
internal sealed class RoomsTestService : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string dataDir;
    readonly HttpClient http;
    int accounts;

    RoomsTestService(WebApplication app, string dataDir)
    {
        this.app = app;
        this.dataDir = dataDir;
        // The port is bound only when the host starts, so the app must already be running here.
        url = new Uri(app.Urls.First());
        http = new HttpClient { BaseAddress = url };
    }

    public readonly Uri url;

    public RoomRegistry registry => app.Services.GetRequiredService<RoomRegistry>();

    public IdleTracker idle => app.Services.GetRequiredService<IdleTracker>();

    public static async Task<RoomsTestService> Start(params string[] settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-rooms-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // Port 0 makes the system pick a free port, so services can run side by side.
        string[] args = ["--urls", "http://127.0.0.1:0", "--DataDir", dir, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning", .. settings];
        var app = ServiceHost.Build(args);
        await app.StartAsync();
        return new RoomsTestService(app, dir);
    }

    /// <summary>A new account's sign-in token.</summary>
    public async Task<string> SignUp()
    {
        // The atomic count keeps addresses distinct when sign-ups overlap: player1, then player2.
        var n = Interlocked.Increment(ref accounts);
        var reply = await http.PostAsJsonAsync("/accounts/signup", new { email = $"player{n}@example.com", password = "secret-password" });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>A raw hub connection, not yet started.</summary>
    public HubConnection Connection(string? token) =>
        new HubConnectionBuilder()
            .WithUrl(new Uri(url, "rooms"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // Skipping negotiation works only with WebSockets as the sole transport, so these
                // two options belong together.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult(token);
            })
            .Build();

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Deletion waits until the host is stopped and disposed; an IOException from a file still
        // in use doesn't fail the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
