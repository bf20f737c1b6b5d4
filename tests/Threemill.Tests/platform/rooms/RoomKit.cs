using System.Diagnostics;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Platform;
using Threemill.Server.Rooms;

namespace Threemill.Tests.Platform.Rooms;

/// <summary>The real game service (started by <see cref="ServiceKit"/>) for the devices of one test.</summary>
internal sealed class RoomService : IAsyncDisposable
{
    readonly ServiceKit kit;
    readonly HttpClient http;
    readonly List<Harness> devices = new();
    int accounts;

    RoomService(ServiceKit kit)
    {
        this.kit = kit;
        url = kit.Url;
        http = new HttpClient { BaseAddress = url };
    }

    public readonly Uri url;

    public RoomRegistry registry => kit.Services.GetRequiredService<RoomRegistry>();

    /// <param name="configure">Changes to the service's set-up, for a test that needs the service to behave otherwise.</param>
    public static async Task<RoomService> Start(Action<WebApplicationBuilder>? configure = null) =>
        new(await ServiceKit.Start(configure: configure));

    /// <summary>A device on the test screens, signed in as a fresh account (or not signed in at all).</summary>
    public async Task<Harness> Device(string name, bool signedIn = true)
    {
        var h = new Harness(RoomScreens.table, serviceUrl: url, name: name);
        devices.Add(h);
        var token = signedIn ? await SignUp() : null;
        h.Device.Token = () => token;
        h.Device.Rooms.GameVersion = "1";
        h.Load(0);
        return h;
    }

    /// <summary>A device that is connected and ready for matchmaking.</summary>
    public async Task<Harness> Ready(string name)
    {
        var h = await Device(name);
        Assert.True(h.Device.Rooms.ConnectUsingSettings());
        Pump.Until(() => h.Device.Rooms.IsConnectedAndReady, h);
        return h;
    }

    /// <summary>Two devices in room "r", both on the board screen through the master's synchronised load; the first is the master.</summary>
    public async Task<(Harness master, Harness other)> OnTheBoard()
    {
        var a = await Ready("a");
        var b = await Ready("b");
        a.Rooms().CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        Pump.Until(() => a.Rooms().InRoom, a);
        b.Rooms().JoinRoom("r");
        Pump.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, a, b);
        a.Rooms().AutomaticallySyncScene = b.Rooms().AutomaticallySyncScene = true;
        a.Rooms().LoadLevel(1);
        Pump.Until(() => a.Screen.Index == 1 && b.Screen.Index == 1, a, b);
        return (a, b);
    }

    async Task<string> SignUp()
    {
        var n = Interlocked.Increment(ref accounts);
        var reply = await http.PostAsJsonAsync("/accounts/signup", new { email = $"device{n}@example.com", password = "secret-password" });
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("token").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in devices) d.Dispose();
        http.Dispose();
        await kit.DisposeAsync();
    }
}

internal static class Pump
{
    /// <summary>Runs frames on every device until the condition holds (real time passes between rounds).</summary>
    public static void Until(Func<bool> done, params Harness[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("condition not reached; logs:\n" + string.Join("\n",
                    devices.SelectMany(d => d.Device.Log.Entries.Select(e => $"{d.Device.Profile} {e.Level} {e.Text}"))));
            foreach (var d in devices) d.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends a call after everything under test and waits for it: the service keeps one sender's calls
    /// in order, so what has not arrived before it never will.
    /// </summary>
    public static void Sentinel(Harness from, Harness to, int n = 99)
    {
        from.View().RPC("Ping", n, "sentinel");
        Until(() => to.Probe().calls.Contains($"Ping {n} sentinel"), from, to);
    }

    public static Probe Probe(this Harness h) => h.Get<Probe>("probe");
    public static NetView View(this Harness h) => h.Get<NetView>("probe");
    public static RoomClient Rooms(this Harness h) => h.Device.Rooms;
}

/// <summary>A controller that records the room events and the remote calls it receives.</summary>
internal sealed class Probe : Behaviour, IRoomCallbacks
{
    public readonly List<string> events = new();
    public readonly List<string> calls = new();
    /// <summary>Matchmaking as the home screen does it: a random join, and a room for two when none is open.</summary>
    public bool matchmake;

    public void OnConnectedToMaster()
    {
        events.Add("connected");
        if (matchmake) Device.Rooms.JoinRandomRoom();
    }

    public void OnJoinedRoom() => events.Add("joined");
    public void OnCreatedRoom() => events.Add("created");
    public void OnLeftRoom() => events.Add("left");

    public void OnJoinRandomFailed(short code, string message)
    {
        events.Add($"random failed {code}");
        if (matchmake) Device.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
    }

    public void OnCreateRoomFailed(short code, string message) => events.Add($"create failed {code}");
    public void OnJoinRoomFailed(short code, string message) => events.Add($"join failed {code}");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => events.Add("rooms:" + string.Join(",", rooms.Select(r => r.Name)));
    public void OnDisconnected(DisconnectCause cause) => events.Add($"disconnected {cause}");

    [Remote]
    public void Ping(int n, string from) => calls.Add($"Ping {n} {from}");

    [Remote]
    public void Many(Vector2 v, bool b, float f) => calls.Add($"Many {v.X},{v.Y} {b} {f}");

    /// <summary>On the device that started it, calls itself again from inside the handler: nested calls keep their order.</summary>
    [Remote]
    public void Echo(int n, string origin)
    {
        calls.Add($"Echo {n}");
        if (n > 0 && origin == Device.Rooms.LocalPlayerId) GameObject.Require<NetView>().RPC("Echo", n - 1, origin);
    }

    // Public but not marked: remote calls must not reach it.
    public void Unmarked(int n) => calls.Add($"Unmarked {n}");

    [Remote]
    public void Heard(int n) => calls.Add($"Heard {n} by the probe");
}

/// <summary>Added after the probe, but asks to hear "Heard" first.</summary>
internal sealed class EarlyEar : Behaviour
{
    [Remote(Order = -1)]
    public void Heard(int n) => GameObject.Require<Probe>().calls.Add($"Heard {n} first");
}

internal static class RoomScreens
{
    public static readonly IReadOnlyList<ScreenEntry> table =
    [
        new(0, "rooms", s => Probe(s)),
        new(1, "board", s =>
        {
            Probe(s);
            var piece = s.World("piece", 0, 0);
            piece.AddComponent<Rigidbody2D>().IsKinematic = true;
            piece.AddComponent<NetView>().ViewId = 2;
            piece.AddComponent<NetTransform>();
        }),
        new(2, "elsewhere", s => Probe(s)),
    ];

    static void Probe(Screen s)
    {
        var o = s.World("probe");
        o.AddComponent<NetView>().ViewId = 1;
        o.AddComponent<Probe>();
        o.AddComponent<EarlyEar>();
    }
}
