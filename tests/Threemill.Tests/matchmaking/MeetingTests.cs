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
        a.Until(() => a.device.rooms.InRoom, what: "ann's room");
        Assert.True(a.device.rooms.IsMasterClient);
        Assert.Equal(2, la.playerCount);
        Settled(a);

        b.Tap("play");
        Until(() => a.screen.index == ScreenId.Match && b.screen.index == ScreenId.Match, a, b);
        Assert.Equal(3, la.playerCount);
        // The joiner never counts to 3: it reached the match through the creator's load.
        Assert.Equal(2, lb.playerCount);
        Assert.Equal(a.device.rooms.CurrentRoom!.Name, b.device.rooms.CurrentRoom!.Name);
        Assert.Equal(2, b.device.rooms.CurrentRoom!.PlayerCount);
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
        a.Until(() => a.device.rooms.InRoom, what: "ann's first room");
        Settled(a);
        a.Tap("cancel search");
        Assert.Equal(0, la.playerCount);
        // Let the service close the first room, so the next search cannot land in it.
        var registry = service.Services.GetRequiredService<Threemill.Server.Rooms.RoomRegistry>();
        a.Until(() => registry.roomCount == 0, what: "the first room to close");

        a.Tap("play");
        a.Until(() => a.device.rooms.InRoom, what: "ann's second room");
        Assert.Equal(2, la.playerCount);
        Settled(a);
        b.Tap("play");
        Until(() => a.screen.index == ScreenId.Match && b.screen.index == ScreenId.Match, a, b);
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
        a.Until(() => a.device.log.Contains(LogLevel.Info, "'oak table' does not exist"), what: "the named join's answer");
        Assert.False(a.device.rooms.InRoom);
        a.Tap("create room");
        a.Until(() => a.device.rooms.InRoom, what: "the hidden room");
        Assert.Equal("oak table", a.device.rooms.CurrentRoom!.Name);
        Assert.False(a.device.rooms.CurrentRoom!.IsVisible);
        Assert.Equal(2, la.playerCount);
        Settled(a);

        // A random search does not find it.
        c.Tap("play");
        c.Until(() => c.device.rooms.InRoom, what: "cid's own room");
        Assert.NotEqual("oak table", c.device.rooms.CurrentRoom!.Name);

        // The friend types the name in other capitals: it is the same room.
        b.Tap("friend button");
        b.TypeInto("room name", "Oak Table");
        b.Tap("join room");
        Until(() => a.screen.index == ScreenId.Match && b.screen.index == ScreenId.Match, a, b);
        Assert.Equal("oak table", b.device.rooms.CurrentRoom!.Name);
        Assert.Equal(ScreenId.Home, c.screen.index);
    }

    /// <summary>
    /// Waits until the service has handled everything the device sent so far (its entry announcement above all:
    /// a device that entered after it would count it too). The service handles one connection's messages in order,
    /// so a request it refuses, sent last, comes back only after the rest.
    /// </summary>
    static void Settled(Harness h)
    {
        h.Get<NetView>("launcher").RPC("");
        h.Until(() => h.device.log.Contains(LogLevel.Warning, "room service refused"), what: "the service to catch up");
    }

    /// <summary>Frames on both devices, with real time between them, until the condition holds.</summary>
    static void Until(Func<bool> done, params Harness[] devices)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("devices did not get there; logs:\n" + string.Join("\n",
                    devices.SelectMany(d => d.device.log.entries.Select(e => $"{d.device.profile} {e.level} {e.text}"))));
            foreach (var d in devices) d.Frame();
            Thread.Sleep(2);
        }
    }
}
