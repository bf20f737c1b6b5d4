/*
 * Runs two or three simulated devices against a real room service and checks what each one sees of
 * matchmaking, the master role, remote calls, loads and lost connections. Apart from the offline
 * case, a test starts its own service, gets devices from it and often puts them in one room
 * through InOneRoom. Devices progress only while their frames run, so Pump.Until runs frames until
 * a condition holds. The tests then compare the events and calls that the Probe on each device
 * recorded. To show that something did not arrive, Pump.Sentinel sends a later call and waits for
 * that instead.
 */
using System.Numerics;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Rooms;

/// <summary>Two and three devices against the real service: matchmaking, master client, remote calls, loads.</summary>
public sealed class RoomClientTests
{
    /// <summary>The first device creates room "r" for all of them; the rest join it by name, in order.</summary>
    static async Task<Harness[]> InOneRoom(RoomService service, int count, byte max = 0)
    {
        var all = new Harness[count];
        // The char cast matters: 'a' + i is an int, so without it the first device would be named
        // "97" instead of "a".
        for (var i = 0; i < count; i++) all[i] = await service.Ready(((char)('a' + i)).ToString());
        all[0].Rooms().CreateRoom("r", new RoomOptions { MaxPlayers = max == 0 ? (byte)count : max });
        Pump.Until(() => all[0].Rooms().InRoom, all);
        for (var i = 1; i < count; i++)
        {
            all[i].Rooms().JoinRoom("r");
            var n = i + 1;
            // The next device joins only once those already in agree on the count, which fixes the
            // order of entry that the master tests rely on. With i = 1, a and b must both see 2
            // players; a device with no room yet gives null, which is not equal to 2, so the wait
            // goes on.
            Pump.Until(() => all.Take(n).All(d => d.Rooms().CurrentRoom?.PlayerCount == n), all);
        }
        return all;
    }

    /// <summary>
    /// With matchmake set, the Probe drives the whole exchange from its callbacks: connecting asks
    /// for a random room, and a failure there creates a room for two. The flag must be set before
    /// connecting, so the devices come from Device and not from Ready, which would already have
    /// connected them.
    /// </summary>
    [Fact]
    public async Task A_random_join_creates_a_room_when_none_is_open_and_the_next_device_finds_it()
    {
        await using var service = await RoomService.Start();
        var a = await service.Device("a");
        var b = await service.Device("b");
        a.Probe().matchmake = b.Probe().matchmake = true;

        a.Rooms().ConnectUsingSettings();
        Pump.Until(() => a.Rooms().InRoom, a);
        Assert.Equal(["connected", $"random failed {RoomCodes.NoMatch}", "created", "joined"], a.Probe().events);
        Assert.True(a.Rooms().IsMasterClient);

        b.Rooms().ConnectUsingSettings();
        Pump.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, a, b);
        // No "random failed" entry here: b found a's room at its first attempt and never reached
        // the step that creates one.
        Assert.Equal(["connected", "joined"], b.Probe().events);
        Assert.Equal(a.Rooms().CurrentRoom!.Name, b.Rooms().CurrentRoom!.Name);
        Assert.False(b.Rooms().IsMasterClient);
        Assert.Equal(a.Rooms().LocalPlayerId, b.Rooms().MasterClient!.Id);

        // The room's order is the order of entry, and it wraps.
        var order = b.Rooms().CurrentRoom!.Players.Select(p => p.Id).ToArray();
        Assert.Equal([a.Rooms().LocalPlayerId, b.Rooms().LocalPlayerId], order);
        Assert.Same(b.Rooms().LocalPlayer, b.Rooms().MasterClient!.GetNext());
        Assert.Same(b.Rooms().MasterClient, b.Rooms().GetNext(b.Rooms().LocalPlayer));
    }

    /// <summary>
    /// Tries the lobby list, a random join and a nearly right name, which all miss the room, then
    /// the full name in other letter case, which reaches it.
    /// </summary>
    [Fact]
    public async Task A_hidden_room_is_reached_only_by_its_name_in_any_case()
    {
        await using var service = await RoomService.Start();
        var a = await service.Ready("a");
        var b = await service.Ready("b");
        var c = await service.Ready("c");
        a.Rooms().JoinOrCreateRoom("Friends", new RoomOptions { IsVisible = false });
        Pump.Until(() => a.Rooms().InRoom, a);

        c.Rooms().JoinLobby();
        Pump.Until(() => c.Rooms().InLobby && c.Probe().events.Any(e => e.StartsWith("rooms:")), c);
        // The bare prefix is what the Probe records for a list of no rooms, so this asks for an
        // exact match and not just a list event.
        Assert.Contains("rooms:", c.Probe().events);

        b.Rooms().JoinRandomRoom();
        // Ready has already recorded "connected", so a second event means the random join was
        // answered. Waiting for each answer before the next request keeps the event order below
        // predictable.
        Pump.Until(() => b.Probe().events.Count > 1, b);
        b.Rooms().JoinRoom("Friend");
        Pump.Until(() => b.Probe().events.Count > 2, b);
        b.Rooms().JoinOrCreateRoom("fRIENDS", new RoomOptions { IsVisible = false });
        Pump.Until(() => b.Rooms().InRoom && a.Rooms().CurrentRoom!.PlayerCount == 2, a, b);
        Assert.Equal(["connected", $"random failed {RoomCodes.NoMatch}", $"join failed {RoomCodes.RoomMissing}", "joined"], b.Probe().events);
        Assert.False(b.Rooms().CurrentRoom!.IsVisible);
        // The name keeps the creator's spelling, and b recorded no "created" event, so b entered
        // the existing room and did not open a second one under its own spelling.
        Assert.Equal("Friends", b.Rooms().CurrentRoom!.Name);
        Assert.DoesNotContain(c.Probe().events, e => e.Contains("Friends"));
    }

    [Fact]
    public async Task A_full_room_refuses_a_third_player()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);
        var c = await service.Ready("c");
        c.Rooms().JoinRoom("r");
        Pump.Until(() => c.Probe().events.Count == 2, c);
        // The name is taken, so this counts as a join and fails as full; it does not fall back to
        // creating a room.
        c.Rooms().JoinOrCreateRoom("r", new RoomOptions());
        Pump.Until(() => c.Probe().events.Count == 3, c);
        c.Rooms().JoinRandomRoom();
        Pump.Until(() => c.Probe().events.Count == 4, c);
        Assert.Equal(["connected", $"join failed {RoomCodes.RoomFull}", $"join failed {RoomCodes.RoomFull}", $"random failed {RoomCodes.NoMatch}"], c.Probe().events);
        Assert.False(c.Rooms().InRoom);
        Pump.Sentinel(a, b);
        Assert.Equal(2, a.Rooms().CurrentRoom!.PlayerCount);
        Assert.Equal(2, b.Rooms().CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Covers both ways the role moves. The order of entry is a, b, c: a hands the role to b on
    /// request, then b leaves and c gets it, not a, so succession goes on from the leaver and does
    /// not restart at the first player.
    /// </summary>
    [Fact]
    public async Task The_master_passes_on_request_and_on_leave()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 3);
        var (a, b, c) = (all[0], all[1], all[2]);
        string Master(Harness h) => h.Rooms().MasterClient!.Id;
        Assert.All(all, h => Assert.Equal(a.Rooms().LocalPlayerId, Master(h)));

        // The claim a device makes before it sends a move: the player after the current master.
        b.Rooms().SetMasterClient(b.Rooms().GetNext(b.Rooms().MasterClient!)!);
        Pump.Until(() => all.All(h => Master(h) == b.Rooms().LocalPlayerId), all);
        Assert.True(b.Rooms().IsMasterClient);
        Assert.False(a.Rooms().IsMasterClient);

        // The master leaves: the one after it in the order takes over.
        Assert.True(b.Rooms().LeaveRoom());
        // InRoom is already false before any frame runs, while the "left" event is awaited through
        // frames below.
        Assert.False(b.Rooms().InRoom);
        Pump.Until(() => b.Probe().events.Contains("left") && a.Rooms().CurrentRoom!.PlayerCount == 2 && c.Rooms().CurrentRoom!.PlayerCount == 2, all);
        Assert.Equal(c.Rooms().LocalPlayerId, Master(a));
        Assert.True(c.Rooms().IsMasterClient);
        // The order is now a, c. As c is last, its next player wraps round to a.
        Assert.Equal(a.Rooms().LocalPlayerId, c.Rooms().LocalPlayer.GetNext()!.Id);
    }

    [Fact]
    public async Task A_remote_call_runs_locally_at_once_and_on_the_other_device_once_in_order()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);

        a.View().RPC("Ping", 7, "a");
        Assert.Equal(["Ping 7 a"], a.Probe().calls); // before any frame
        Assert.Empty(b.Probe().calls);

        a.View().RPC("Echo", 2, a.Rooms().LocalPlayerId);
        // The Echo handler calls itself while n is above 0, but only on the device whose id was
        // passed as origin. So a makes the calls for 2, 1 and 0, each run locally inside the one
        // before, and b only records what it receives.
        Assert.Equal(["Ping 7 a", "Echo 2", "Echo 1", "Echo 0"], a.Probe().calls);
        for (var i = 0; i < 30; i++) b.View().RPC("Many", new Vector2(i, -i), i % 2 == 0, i * 0.5f);

        // Different numbers keep the two sentinels apart, since each device also runs its own
        // sentinel locally and both texts end up in both lists.
        Pump.Sentinel(a, b, 98);
        Pump.Sentinel(b, a, 99);
        string[] fromA = ["Ping 7 a", "Echo 2", "Echo 1", "Echo 0", "Ping 98 sentinel"];
        var fromB = Enumerable.Range(0, 30).Select(i => $"Many {i},{-i} {i % 2 == 0} {i * 0.5f}").Append("Ping 99 sentinel").ToArray();
        // Each device ran every call exactly once, and each sender's calls in the order they were made.
        foreach (var h in all)
        {
            // 5 calls from a and 31 from b make 36 on each device. The total catches stray calls
            // that the filtered comparisons below would drop.
            Assert.Equal(fromA.Length + fromB.Length, h.Probe().calls.Count);
            // Filtering by text leaves the interleaving of the two senders open while still
            // checking order and repeats within one sender. It works because the two lists have no
            // text in common.
            Assert.Equal(fromA, h.Probe().calls.Where(fromA.Contains));
            Assert.Equal(fromB, h.Probe().calls.Where(fromB.Contains));
        }
    }

    /// <summary>
    /// EarlyEar is added after the Probe but its handler has Order -1, so it runs first. Both write
    /// to the Probe's list, which makes their order visible.
    /// </summary>
    [Fact]
    public async Task The_components_of_one_object_hear_a_call_in_their_handlers_order_not_in_the_order_they_were_added()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);

        a.View().RPC("Heard", 3);
        Pump.Sentinel(a, b);
        foreach (var h in all) Assert.Equal(["Heard 3 first", "Heard 3 by the probe"], h.Probe().calls.Where(c => c.StartsWith("Heard")));
    }

    /// <summary>
    /// One near miss per row: a float for an int, a missing argument, a name in the wrong case, a
    /// method without the Remote mark, and an int for a bool. Arguments are not converted to fit,
    /// so 7f does not pass as 7.
    /// </summary>
    public static TheoryData<string, object[]> Mismatches => new()
    {
        { "Ping", [7f, "a"] },
        { "Ping", [7] },
        { "ping", [7, "a"] },
        { "Unmarked", [7] },
        { "Many", [new Vector2(1, 2), 1, 2f] },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public async Task A_call_whose_name_or_argument_types_match_no_handler_reaches_none(string method, object[] args)
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);
        a.View().RPC(method, args);
        // Local handlers run inside RPC itself, so an empty list is conclusive here without
        // running a frame.
        Assert.Empty(a.Probe().calls);
        Assert.True(a.Device.Log.Contains(LogLevel.Warning, $"remote call '{method}"));
        Pump.Sentinel(a, b);
        Assert.Equal(["Ping 99 sentinel"], b.Probe().calls);
        // The call still travels: b looks for a handler itself and logs its own warning.
        Assert.True(b.Device.Log.Contains(LogLevel.Warning, "reaches no handler"));
    }

    [Fact]
    public async Task A_call_outside_a_room_reaches_nothing_not_even_the_local_copy()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);
        var c = await service.Ready("c");

        c.View().RPC("Ping", 1, "outside");
        a.Rooms().LeaveRoom();
        a.View().RPC("Ping", 2, "leaving"); // not in the room from the moment it leaves
        Assert.Empty(c.Probe().calls);
        Assert.Empty(a.Probe().calls);
        Assert.True(c.Device.Log.Contains(LogLevel.Warning, "remote call 'Ping' refused: not in a room"));

        Pump.Until(() => a.Probe().events.Contains("left"), a); // a room for two: wait for the place to free up
        c.Rooms().JoinRoom("r");
        Pump.Until(() => c.Rooms().InRoom, a, b, c);
        // c's refused call came before this sentinel, so finding only the sentinel on b shows that
        // the call was dropped, not kept until c entered a room.
        Pump.Sentinel(c, b);
        Assert.Equal(["Ping 99 sentinel"], b.Probe().calls);
    }

    [Fact]
    public async Task A_synchronised_load_by_the_master_reaches_every_device_that_follows_loads()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 3);
        var (a, b, c) = (all[0], all[1], all[2]);
        a.Rooms().AutomaticallySyncScene = b.Rooms().AutomaticallySyncScene = true;

        // A device that is not the master loads only for itself.
        b.Rooms().LoadLevel(2);
        b.Frame();
        Assert.Equal(2, b.Screen.Index);
        b.Rooms().LoadLevel(0);
        b.Frame();
        // a follows loads and would have changed screen had b's loads been passed on. The sentinel
        // is sent after both of them, so by its arrival a would have heard of them.
        Pump.Sentinel(b, a);
        Assert.Equal(0, a.Screen.Index);

        a.Rooms().LoadLevel(1);
        a.Frame();
        Assert.Equal(1, a.Screen.Index);
        Pump.Until(() => b.Screen.Index == 1, all);
        Pump.Sentinel(a, c, 98);
        Assert.Equal(0, c.Screen.Index); // it does not follow loads
        Assert.All(all, h => Assert.True(h.Rooms().InRoom)); // the room outlives the screens
    }

    /// <summary>
    /// The connection drops without a request to leave. The service must remove a by itself and
    /// pass the role to b, while a still reports "left" before the disconnect.
    /// </summary>
    [Fact]
    public async Task A_killed_client_leaves_its_room()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);
        a.Rooms().KillConnection();
        Pump.Until(() => b.Rooms().CurrentRoom!.PlayerCount == 1 && a.Probe().events.Contains($"disconnected {DisconnectCause.ConnectionLost}"), a, b);
        Assert.True(b.Rooms().IsMasterClient);
        // Checks the service's own record as well as b's view of the room; "1" matches the
        // GameVersion that RoomService.Device sets.
        Assert.Equal(new[] { b.Rooms().LocalPlayerId }, service.registry.Describe("1", "r")!.players);
        Assert.Equal(["left", $"disconnected {DisconnectCause.ConnectionLost}"], a.Probe().events.TakeLast(2));
        Assert.False(a.Rooms().IsConnected);
    }

    [Fact]
    public async Task A_disconnect_leaves_the_room_at_once_and_reports_next_frame()
    {
        await using var service = await RoomService.Start();
        var all = await InOneRoom(service, 2);
        var (a, b) = (all[0], all[1]);
        a.View().RPC("Ping", 5, "last words");
        a.Rooms().Disconnect();
        Assert.False(a.Rooms().InRoom);
        Assert.False(a.Rooms().IsConnected);
        // The state changed inside Disconnect, but the callbacks wait for a frame; this single one
        // must deliver both, in order.
        a.Frame();
        Assert.Equal(["left", $"disconnected {DisconnectCause.ClientRequest}"], a.Probe().events.TakeLast(2));
        Pump.Until(() => b.Rooms().CurrentRoom!.PlayerCount == 1, b);
        Assert.Equal(["Ping 5 last words"], b.Probe().calls); // what was sent before the disconnect still went out

        Assert.True(a.Rooms().ConnectUsingSettings());
        Pump.Until(() => a.Rooms().IsConnectedAndReady, a);
        Assert.NotEqual(b.Rooms().MasterClient!.Id, a.Rooms().LocalPlayerId);
    }

    /// <summary>
    /// Without a token the connection is refused before "connected" is ever reported, and the
    /// service keeps no connection for the device.
    /// </summary>
    [Fact]
    public async Task A_device_that_is_not_signed_in_is_turned_away()
    {
        await using var service = await RoomService.Start();
        var a = await service.Device("a", signedIn: false);
        a.Rooms().ConnectUsingSettings();
        Pump.Until(() => a.Probe().events.Count > 0, a);
        Assert.Equal([$"disconnected {DisconnectCause.Refused}"], a.Probe().events);
        Assert.Equal(0, service.registry.connectionCount);
    }

    [Fact]
    public void A_device_that_cannot_reach_the_service_hears_why_and_can_try_again()
    {
        // No service is started; the device is pointed at a local port where the test expects
        // nothing to answer.
        using var h = new Harness(RoomScreens.table, serviceUrl: new Uri("http://127.0.0.1:9/"), name: "offline");
        h.Load(0);
        // True means only that an attempt has begun. Its failure arrives later as an event, after
        // which a new attempt is accepted again, as the last line checks.
        Assert.True(h.Rooms().ConnectUsingSettings());
        Assert.False(h.Rooms().ConnectUsingSettings()); // one connection at a time
        Pump.Until(() => h.Probe().events.Count > 0, h);
        Assert.Equal([$"disconnected {DisconnectCause.ConnectFailed}"], h.Probe().events);
        Assert.False(h.Rooms().IsConnected);
        Assert.False(h.Rooms().JoinRandomRoom());
        Assert.True(h.Rooms().ConnectUsingSettings());
    }
}
