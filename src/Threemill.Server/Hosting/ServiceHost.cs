using Microsoft.Extensions.DependencyInjection.Extensions;
using Threemill.Server.Accounts;
using Threemill.Server.Data;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;

namespace Threemill.Server.Hosting;

/// <summary>
/// Builds the service the same way for every caller: the standalone process, the game's embedded launch and tests
/// (which pass --urls http://127.0.0.1:0 and their own DataDir, then read the bound address from Urls).
/// </summary>
public static class ServiceHost
{
    public const string EnvironmentPrefix = "THREEMILL_";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        AddSources(builder.Configuration, args);
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        // The sign-in handler writes an information line for every request it challenges; those come as a count.
        builder.Logging.AddFilter(typeof(TokenAuthentication).FullName, LogLevel.Warning);
        configure?.Invoke(builder);
        var sockets = builder.Configuration.GetSection("Sockets");
        builder.WebHost.UseSockets(o => sockets.Bind(o));
        var options = builder.Configuration.Get<ServiceOptions>() ?? new ServiceOptions();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSettings(options);
        Program.AddServices(builder);

        var app = builder.Build();
        // The cluster's membership tables exist before the silo starts with the host.
        Cluster.ClusterSetup.EnsureSchema(app.Services, options);
        // Open the data folder, the database and the administrator record now, so a second service on the same
        // folder fails here and the first request finds everything loaded.
        app.Services.GetRequiredService<DataFolder>();
        app.Services.GetRequiredService<AdminRecord>();
        app.Services.GetRequiredService<AccountService>();
        // The room registry too, with everything behind it: made lazily, it is made by the first room connection
        // while every other connection arriving with it waits on the container's lock, each holding a pool thread,
        // so any set-up in it that needs a pool thread (the coin tables' once did) starves them all and a fresh
        // service that many players reach at once drops them.
        app.Services.GetRequiredService<RoomRegistry>();

        app.UseJsonErrors();
        app.UseIdleTracking();
        app.UseAuthentication();
        app.UseAuthorization();
        Program.MapEndpoints(app);
        return app;
    }

    /// <summary>appsettings.json, then THREEMILL_ environment variables, then the command line, each overriding the one before.</summary>
    public static void AddSources(IConfigurationBuilder configuration, string[] args)
    {
        configuration.AddEnvironmentVariables(EnvironmentPrefix);
        configuration.AddCommandLine(args);
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (Cli.Handles(args))
        {
            return await Cli.RunAsync(args, Console.Out, Console.Error);
        }
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (DataFolderInUseException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 3;
        }
        try
        {
            await app.RunAsync();
            return 0;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            // Another service got the port first (two windows racing to start one); that one serves both.
            await Console.Error.WriteLineAsync($"could not listen: {e.Message}");
            return 2;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
