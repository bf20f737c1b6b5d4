using Microsoft.AspNetCore.Builder;
using Threemill.Server;

namespace Threemill.Testing;

/// <summary>
/// The game service in this process, for the game's tests, the service's tests and the load tools: on 127.0.0.1 with
/// a port of its own, over a fresh data folder that is deleted when it is disposed. One set of defaults: the operator
/// key <see cref="OperatorKey"/>, passwords hashed with one round (so making accounts stays quick) and only warnings
/// in the log. Settings given to <see cref="Start"/> come after the defaults and so override them; the configure hook
/// changes the service's set-up (a clock, a log, a slowed hub).
/// </summary>
public sealed class ServiceKit : IAsyncDisposable
{
    public const string OperatorKey = "test-operator-key";

    static readonly string[] Defaults =
        ["--AdminKey", OperatorKey, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning"];

    readonly string[] settings;
    readonly Action<WebApplicationBuilder>? configure;

    ServiceKit(WebApplication app, string dataDir, string[] settings, Action<WebApplicationBuilder>? configure)
    {
        App = app;
        DataDir = dataDir;
        this.settings = settings;
        this.configure = configure;
    }

    public WebApplication App { get; private set; }

    public string DataDir { get; }

    /// <summary>The service's address, as "http://127.0.0.1:port/".</summary>
    public Uri Url => new(App.Urls.First() + "/");

    public IServiceProvider Services => App.Services;

    /// <param name="settings">More settings as --Name=value or --Name value, e.g. "--CoinValue=50" or "--Local=true".</param>
    /// <param name="configure">Changes to the service's set-up, made before it is built.</param>
    public static async Task<ServiceKit> Start(string[]? settings = null, Action<WebApplicationBuilder>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        settings ??= [];
        return new ServiceKit(await Launch(dir, settings, configure), dir, settings, configure);
    }

    static async Task<WebApplication> Launch(string dir, string[] settings, Action<WebApplicationBuilder>? configure)
    {
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--DataDir", dir, .. Defaults, .. settings], configure);
        await app.StartAsync();
        return app;
    }

    /// <summary>Stops the service and starts a new one on the same data folder, settings and set-up (the port changes).</summary>
    public async Task Restart()
    {
        await App.DisposeAsync();
        App = await Launch(DataDir, settings, configure);
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
