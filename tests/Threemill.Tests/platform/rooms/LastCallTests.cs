using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Platform;
using Threemill.Server.Hosting;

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
            if (context.HubMethodName == "Call") await Task.Delay(300);
            return await next(context);
        }
    }

    [Fact]
    public async Task The_last_call_before_a_disconnect_reaches_the_other_device_though_the_service_runs_it_late()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-rooms-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--DataDir", dir, "--Accounts:HashIterations", "1", "--Logging:LogLevel:Default", "Warning"],
            b => b.Services.Configure<HubOptions>(o => o.AddFilter(new SlowCalls())));
        await app.StartAsync();
        var url = new Uri(app.Urls.First());
        using var a = await Device(url, "a");
        using var b = await Device(url, "b");
        try
        {
            a.Rooms().CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
            Pump.Until(() => a.Rooms().InRoom, a);
            b.Rooms().JoinRoom("r");
            Pump.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, a, b);

            a.View().RPC("Ping", 7, "last words");
            a.Rooms().Disconnect();
            Pump.Until(() => b.Probe().calls.Contains("Ping 7 last words"), b);
            Pump.Until(() => b.Rooms().CurrentRoom!.PlayerCount == 1 && b.Rooms().IsMasterClient, b);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<Harness> Device(Uri url, string name)
    {
        using var http = new HttpClient { BaseAddress = url };
        var reply = await http.PostAsJsonAsync("/accounts/signup", new { email = $"{name}-{Guid.NewGuid():N}@example.com", password = "secret-password" });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var token = json.RootElement.GetProperty("token").GetString();
        var h = new Harness(RoomScreens.table, serviceUrl: url, name: name);
        h.device.token = () => token;
        h.device.rooms.GameVersion = "1";
        h.Load(0);
        h.Rooms().ConnectUsingSettings();
        Pump.Until(() => h.Rooms().IsConnectedAndReady, h);
        return h;
    }
}
