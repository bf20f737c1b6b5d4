using System.Security.Claims;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Threemill.Server.Rooms;

public static class RoomsSetup
{
    /// <summary>The room service: settings from the "Rooms" section, the registry and the hub's limits.</summary>
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = configuration.GetSection("Rooms").Get<RoomsSettings>() ?? new RoomsSettings();
        services.AddSingleton(settings);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IRoomOutbox, HubOutbox>();
        services.AddSingleton<IPlayerNames, RecordNames>();
        services.AddSingleton<RoomRegistry>();
        services.AddSignalR().AddHubOptions<RoomsHub>(o =>
        {
            // Room for the largest allowed argument block in any encoding plus the envelope; a
            // message past this closes its connection, one below it but over the block limit is
            // refused by the registry with a reason.
            o.MaximumReceiveMessageSize = settings.MaxPayloadBytes * 2 + 1024;
            o.EnableDetailedErrors = false;
        }).AddMessagePackProtocol();
        return services;
    }

    /// <summary>The hub at /rooms, for signed-in players only (the sign-in token comes with the connection).</summary>
    public static WebApplication MapRooms(this WebApplication app)
    {
        app.MapHub<RoomsHub>("/" + ServicePaths.Rooms)
            .RequireAuthorization(p => p.RequireAuthenticatedUser().RequireClaim(ClaimTypes.NameIdentifier));
        return app;
    }
}
