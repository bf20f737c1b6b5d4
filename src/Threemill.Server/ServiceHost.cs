using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;
using Threemill.Server.Tree;

namespace Threemill.Server;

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
        // Kestrel runs a connection's reads and writes on the thread the socket completed on, without another hop
        // to the pool (Sockets:UnsafePreferInlineScheduling=false turns that off); what may block hops below.
        builder.WebHost.UseSockets(o =>
        {
            o.UnsafePreferInlineScheduling = true;
            sockets.Bind(o);
        });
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

        app.UseTrustedProxies(options);
        app.UseJsonErrors();
        // Every request leaves the socket thread that read it before anything of it runs: endpoints hash passwords,
        // read the database and wait on the cluster, and a socket thread serves many connections. A room connection
        // comes back to the socket threads for its relayed calls (see RoomSocket).
        app.Use(static (context, next) => PoolHop.Needed ? OnPool(context, next) : next(context));
        app.UseIdleTracking();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseMetrics(options);
        Program.MapEndpoints(app);
        return app;
    }

    static async Task OnPool(HttpContext context, RequestDelegate next)
    {
        // A read of the body that waits for the network would go on where the socket completed: the body is read
        // whole first (in memory, or a file past a small size), so the endpoint never waits on the socket.
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: true })
        {
            // The endpoint's own size limit holds while the body is read here: once read, it can no longer be set.
            if (context.GetEndpoint()?.Metadata.GetMetadata<IRequestSizeLimitMetadata>() is { MaxRequestBodySize: var most } &&
                context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = most;
            context.Request.EnableBuffering();
            await context.Request.Body.DrainAsync(context.RequestAborted);
            context.Request.Body.Position = 0;
        }
        await PoolHop.ToPool();
        await next(context);
    }

    /// <summary>appsettings.json, then THREEMILL_ environment variables, then the command line, each overriding the one before.</summary>
    public static void AddSources(IConfigurationBuilder configuration, string[] args)
    {
        configuration.AddEnvironmentVariables(EnvironmentPrefix);
        configuration.AddCommandLine(args);
    }

    /// <summary>The runtime's switch for running socket completions on the socket threads, read once, at the process's first socket.</summary>
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    // Sockets:InlineCompletions=true runs the socket completions of the service's own process on the socket threads
    // themselves, with no hand-off to the pool for each read and write. Off unless asked for: the switch holds for
    // every socket of the process, the database driver's and the cluster's too, whose continuations then run on
    // the socket threads where they may block (two nodes under a burst of matches stopped answering room requests
    // with it on). Only here, before any socket is opened; a process that hosts the service beside code of its
    // own (the game, a test) keeps its own choice.
    static void PreferInlineCompletions(string[] args)
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is not null) return;
        var configuration = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory).AddJsonFile("appsettings.json", optional: true);
        AddSources(configuration, args);
        if (configuration.Build().GetValue("Sockets:InlineCompletions", false))
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (Cli.Handles(args))
        {
            return await Cli.RunAsync(args, Console.Out, Console.Error);
        }
        PreferInlineCompletions(args);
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
