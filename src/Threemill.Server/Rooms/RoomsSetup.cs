/*
 * Registers the room service and puts it on the web application, over one of two transports.
 * AddRooms runs while services are being collected and MapRooms once the application is built,
 * because it resolves what AddRooms registered. Both branch on the same RoomsSettings singleton,
 * so the mapped route finds the services of its transport: SignalR's hub, or RoomEndpoint with
 * RoomConnections as the outbox.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Threemill.Server.Rooms.Sockets;
using Threemill.Server.Tree;

namespace Threemill.Server.Rooms;

public static class RoomsSetup
{
    /// <summary>The room service: settings from the "Rooms" section, the registry and its endpoint.</summary>
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        // A missing section gives null, hence the defaults. A top-level MoveLimit then wins over
        // the section's, and a negative one becomes 0, which means no limit.
        var settings = configuration.GetSection("Rooms").Get<RoomsSettings>() ?? new RoomsSettings();
        // The referee draws a match at the same move limit the devices are told.
        settings.MoveLimit = Math.Max(0, configuration.GetValue("MoveLimit", settings.MoveLimit));
        services.AddSingleton(settings);
        // TryAdd leaves a clock that was registered earlier in place.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IPlayerNames, RecordNames>();
        services.AddSingleton<RoomRegistry>();
        if (settings.UsesSignalR)
        {
            services.AddSingleton<IRoomOutbox, HubOutbox>();
            services.AddSignalR().AddHubOptions<RoomsHub>(o =>
            {
                o.MaximumReceiveMessageSize = settings.MaxMessageBytes;
                // Clients hear a general error instead of exception text; the message of a
                // HubException still reaches them.
                o.EnableDetailedErrors = false;
                o.KeepAliveInterval = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
                o.ClientTimeoutInterval = TimeSpan.FromSeconds(settings.ClientTimeoutSeconds);
                o.HandshakeTimeout = TimeSpan.FromSeconds(settings.HandshakeSeconds);
            }).AddMessagePackProtocol();
        }
        else
        {
            services.AddSingleton<RoomConnections>();
            // Forwards to the singleton above; registering the type again would create a second,
            // separate instance.
            services.AddSingleton<IRoomOutbox>(s => s.GetRequiredService<RoomConnections>());
            services.AddSingleton<RoomEndpoint>();
            // Registered after the socket transport, so Kestrel binds its addresses through the door.
            if (settings.SocketThreadCount > 0 && SocketLoop.Supported)
            {
                services.AddSingleton<RoomDoor>();
                services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(s => s.GetRequiredService<RoomDoor>());
            }
        }
        return services;
    }

    /// <summary>The room endpoint at /rooms, for signed-in players only (the sign-in token comes with the connection).</summary>
    public static WebApplication MapRooms(this WebApplication app)
    {
        var path = "/" + ServicePaths.Rooms;
        // A signed-in identity without an id claim is refused too.
        static void SignedIn(AuthorizationPolicyBuilder p) => p.RequireAuthenticatedUser().RequireClaim(ClaimTypes.NameIdentifier);
        Action<AuthorizationPolicyBuilder> signedIn = SignedIn;
        if (app.Services.GetRequiredService<RoomsSettings>().UsesSignalR)
        {
            app.MapHub<RoomsHub>(path).RequireAuthorization(signedIn);
            return app;
        }
        var endpoint = app.Services.GetRequiredService<RoomEndpoint>();
        // A pipeline of its own keeps the WebSocket middleware to this path. The middleware has to
        // precede the terminal handler, which ends the pipeline.
        var sockets = ((IEndpointRouteBuilder)app).CreateApplicationBuilder();
        sockets.UseWebSockets();
        sockets.Run(endpoint.Connect);
        app.Map(path, sockets.Build()).RequireAuthorization(signedIn);
        // The pattern above does not match this longer path, so it needs its own route and its own
        // authorization.
        app.MapPost(path + "/negotiate", endpoint.Negotiate).RequireAuthorization(signedIn);
        return app;
    }
}
