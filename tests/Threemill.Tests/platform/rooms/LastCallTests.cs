using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Rooms;

/// <summary>
/// A remote call made just before a disconnect still reaches the room, even when the service is slow to get to
/// it: the service runs a connection's requests one after another but hears of the closed connection at once.
/// </summary>
public sealed class LastCallTests
{
    /// <summary>Holds every remote call back a while before the service runs it.</summary>
    sealed class SlowCalls : IHubFilter
    {
        public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
        {
            if (context.HubMethodName == nameof(IRoomsHub.Call)) await Task.Delay(300);
            return await next(context);
        }
    }

    [Fact]
    public async Task The_last_call_before_a_disconnect_reaches_the_other_device_though_the_service_runs_it_late()
    {
        await using var service = await RoomService.Start(b => b.Services.Configure<HubOptions>(o => o.AddFilter(new SlowCalls())));
        var a = await service.Ready("a");
        var b = await service.Ready("b");
        a.Rooms().CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => a.Rooms().InRoom, a);
        b.Rooms().JoinRoom("r");
        Pump.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, a, b);

        a.View().RPC("Ping", 7, "last words");
        a.Rooms().Disconnect();
        Pump.Until(() => b.Probe().calls.Contains("Ping 7 last words"), b);
        Pump.Until(() => b.Rooms().CurrentRoom!.PlayerCount == 1 && b.Rooms().IsMasterClient, b);
    }
}
