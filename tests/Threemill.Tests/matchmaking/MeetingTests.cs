using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Matchmaking;

/// <summary>Two devices that meet through the home screen's matchmaking, against a real service.</summary>
public sealed class MeetingTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task Two_random_searches_meet_and_the_creator_s_load_takes_both_to_the_match()
    {
        using var a = await HomeKit.Player(service, 100, "ann");
        using var b = await HomeKit.Player(service, 100, "bob");
        a.Home();
        b.Home();
        var (la, lb) = (a.Find<Launcher>(), b.Find<Launcher>());

        a.Tap("play");
        a.Until(() => a.Device.Rooms.InRoom, what: "ann's room");
        Assert.True(a.Device.Rooms.IsMasterClient);
        Assert.Equal(2, la.playerCount);
        Settled(a);

        b.Tap("play");
        Until(() => a.Screen.Index == ScreenId.Match && b.Screen.Index == ScreenId.Match, a, b);
        Assert.Equal(3, la.playerCount);
        // The joiner never counts to 3: it reached the match through the creator's load.
        Assert.Equal(2, lb.playerCount);
        Assert.Equal(a.Device.Rooms.CurrentRoom!.Name, b.Device.Rooms.CurrentRoom!.Name);
        Assert.Equal(2, b.Device.Rooms.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task After_a_cancelled_search_the_next_one_still_starts_the_match()
    {
        using var a = await HomeKit.Player(service, 100, "ann");
        using var b = await HomeKit.Player(service, 100, "bob");
        a.Home();
        b.Home();
        var la = a.Find<Launcher>();

        a.Tap("play");
        a.Until(() => a.Device.Rooms.InRoom, what: "ann's first room");
        Settled(a);
        a.Tap("cancel search");
        Assert.Equal(0, la.playerCount);
        // Let the service close the first room, so the next search cannot land in it.
        var registry = service.Services.GetRequiredService<Threemill.Server.Rooms.RoomRegistry>();
        a.Until(() => registry.roomCount == 0, what: "the first room to close");

        a.Tap("play");
        a.Until(() => a.Device.Rooms.InRoom, what: "ann's second room");
        Assert.Equal(2, la.playerCount);
        Settled(a);
        b.Tap("play");
        Until(() => a.Screen.Index == ScreenId.Match && b.Screen.Index == ScreenId.Match, a, b);
        Assert.Equal(3, la.playerCount);
    }

    [Fact]
    public async Task Friends_who_type_the_same_name_meet_in_a_hidden_room()
    {
        using var a = await HomeKit.Player(service, 100, "ann");
        using var b = await HomeKit.Player(service, 100, "bob");
        using var c = await HomeKit.Player(service, 100, "cid");
        a.Home();
        b.Home();
        c.Home();
        var la = a.Find<Launcher>();

        // Ann looks for the room first; nobody has made it yet, so she waits and makes it herself.
        a.Tap("friend button");
        Assert.True(a.Shown("named room"));
        Assert.False(a.Shown("play"));
        a.TypeInto("room name", "oak table");
        a.Tap("join room");
        Assert.True(a.Shown("search panel"));
        a.Until(() => a.Device.Log.Contains(LogLevel.Info, "'oak table' does not exist"), what: "the named join's answer");
        Assert.False(a.Device.Rooms.InRoom);
        a.Tap("create room");
        a.Until(() => a.Device.Rooms.InRoom, what: "the hidden room");
        Assert.Equal("oak table", a.Device.Rooms.CurrentRoom!.Name);
        Assert.False(a.Device.Rooms.CurrentRoom!.IsVisible);
        Assert.Equal(2, la.playerCount);
        Settled(a);

        // A random search does not find it.
        c.Tap("play");
        c.Until(() => c.Device.Rooms.InRoom, what: "cid's own room");
        Assert.NotEqual("oak table", c.Device.Rooms.CurrentRoom!.Name);

        // The friend types the name in other capitals: it is the same room.
        b.Tap("friend button");
        b.TypeInto("room name", "Oak Table");
        b.Tap("join room");
        Until(() => a.Screen.Index == ScreenId.Match && b.Screen.Index == ScreenId.Match, a, b);
        Assert.Equal("oak table", b.Device.Rooms.CurrentRoom!.Name);
        Assert.Equal(ScreenId.Home, c.Screen.Index);
    }

    /// <summary>
    /// Waits until the service has handled everything the device sent so far (its entry announcement above all:
    /// a device that entered after it would count it too). The service handles one connection's messages in order,
    /// so a request it refuses, sent last, comes back only after the rest.
    /// </summary>
    static void Settled(Harness h)
    {
        h.Get<NetView>("launcher").RPC("");
        h.Until(() => h.Device.Log.Contains(LogLevel.Warning, "room service refused"), what: "the service to catch up");
    }

    /// <summary>Frames on both devices, with real time between them, until the condition holds.</summary>
    static void Until(Func<bool> done, params Harness[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("devices did not get there; logs:\n" + string.Join("\n",
                    devices.SelectMany(d => d.Device.Log.Entries.Select(e => $"{d.Device.Profile} {e.Level} {e.Text}"))));
            foreach (var d in devices) d.Frame();
            Thread.Sleep(2);
        }
    }
}
