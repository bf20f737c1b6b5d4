/*
 * Checks the per-account and lobby limits of the room service from the client's side. Each test
 * starts its own service with the limits it needs, signs accounts up and opens connections as Peer
 * objects. A peer registers its handlers when built and must finish Ready before it calls the hub;
 * the replies land in its inbox, where Answer or Next picks them out. Some tests also read the
 * service's RoomRegistry, to see that a refusal left nothing behind.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Rooms;

namespace Threemill.Server.Tests;

/// <summary>What one account can take of the room service, through real hub connections.</summary>
public sealed class RoomLimitsTests
{
    /// <summary>
    /// One hash iteration keeps sign-ups cheap; the lobby test alone makes nine accounts.
    /// </summary>
    static Task<ServiceApp> Start(params string[] settings) => ServiceApp.Start(["--Accounts:HashIterations=1", .. settings]);

    static RoomRegistry Registry(ServiceApp service) => service.services.GetRequiredService<RoomRegistry>();

    /// <summary>One connection of an account and what the service sent it.</summary>
    sealed class Peer : IAsyncDisposable
    {
        public readonly HubConnection hub;
        readonly HubInbox heard = new();

        public Peer(ServiceApp service, string token)
        {
            hub = service.RoomConnection(token);
            // The type arguments of these handlers must match the service's arguments in number
            // and type, or SignalR does not call the handler and a waiting test hears nothing.
            hub.On<string>(ToClient.Welcome, x => Put(ToClient.Welcome, x));
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => Put(ToClient.Joined, n));
            hub.On<byte, short, string>(ToClient.JoinFailed, (o, c, m) => Put(ToClient.JoinFailed, o, c, m));
            // Only the names and the closing flag are kept, so a reader finds them at indexes 0
            // and 1.
            hub.On<string[], int[], int[], bool[], bool[], bool>(ToClient.RoomList, (n, c, m, o, r, f) => Put(ToClient.RoomList, n, f));
        }

        void Put(string method, params object?[] args) => heard.Put(method, args);

        public Task Ready() => heard.Hello(hub);

        public Task<object?[]> Next(string method) => heard.Next(method);

        /// <summary>The answer to a join request: the room joined, or the failure's code and message.</summary>
        public async Task<(string? joined, short code, string message)> Answer()
        {
            // One timeout spans the whole loop, so unrelated messages cannot prolong the wait.
            using var timeout = HubInbox.Timeout();
            while (true)
            {
                var (m, args) = await heard.Read(timeout.Token);
                // Success is told by a non-null room name, with code 0 and an empty message;
                // messages of other kinds are passed over.
                if (m == ToClient.Joined) return ((string)args[0]!, 0, "");
                if (m == ToClient.JoinFailed) return (null, (short)args[1]!, (string)args[2]!);
            }
        }

        public async ValueTask DisposeAsync() => await hub.DisposeAsync();
    }

    static async Task<Peer> Connected(ServiceApp service, string token)
    {
        var peer = new Peer(service, token);
        await peer.Ready();
        return peer;
    }

    [Fact]
    public async Task One_account_holds_a_bounded_number_of_connections()
    {
        await using var service = await Start("--Rooms:MaxConnectionsPerAccount=3");
        var account = await service.SignUp();
        var peers = new List<Peer>();
        for (var i = 0; i < 3; i++) peers.Add(await Connected(service, account.token));

        // Built without Connected, which would throw before handing back the peer that has to be
        // disposed here.
        var extra = new Peer(service, account.token);
        // Any exception type will do: the test fixes that the fourth greeting fails, not how.
        await Assert.ThrowsAnyAsync<Exception>(async () => await extra.Ready());
        await extra.DisposeAsync();
        Assert.Equal(3, Registry(service).connectionCount);

        // Another account is not held back by the first one's connections, and a closed one frees its place.
        await using var other = await Connected(service, (await service.SignUp()).token);
        await peers[0].DisposeAsync();
        peers.Add(await Connected(service, account.token));
        // The first peer is already closed; its replacement stands at the end of the list.
        foreach (var p in peers.Skip(1)) await p.DisposeAsync();
    }

    [Fact]
    public async Task One_account_holds_a_bounded_number_of_rooms()
    {
        // Four connections are allowed and three used, so only the room limit can refuse the third
        // room.
        await using var service = await Start("--Rooms:MaxConnectionsPerAccount=4", "--Rooms:MaxRoomsPerAccount=2");
        var account = await service.SignUp();
        var peers = new List<Peer>();
        for (var i = 0; i < 3; i++) peers.Add(await Connected(service, account.token));
        await peers[0].hub.SendAsync("CreateRoom", null, (byte)2, true, true);
        Assert.NotNull((await peers[0].Answer()).joined);
        await peers[1].hub.SendAsync("CreateRoom", null, (byte)2, true, true);
        Assert.NotNull((await peers[1].Answer()).joined);

        // The first two peers stay connected, so their rooms still count against the account.
        await peers[2].hub.SendAsync("CreateRoom", "third", (byte)2, true, true);
        var (joined, code, message) = await peers[2].Answer();
        Assert.Null(joined);
        Assert.Equal(RoomCodes.TooManyRooms, code);
        Assert.Contains("rooms", message);
        Assert.Equal(2, Registry(service).roomCount);
        foreach (var p in peers) await p.DisposeAsync();
    }

    [Fact]
    public async Task The_lobby_list_is_bounded()
    {
        await using var service = await Start("--Rooms:MaxListedRooms=5");
        var hosts = new List<Peer>();
        for (var i = 0; i < 8; i++)
        {
            // A new account for each host keeps the per-account limits out of this test: eight
            // rooms exist and five may be listed.
            var host = await Connected(service, (await service.SignUp()).token);
            await host.hub.SendAsync("CreateRoom", $"room{i}", (byte)2, true, true);
            Assert.NotNull((await host.Answer()).joined);
            hosts.Add(host);
        }
        await using var looker = await Connected(service, (await service.SignUp()).token);
        await looker.hub.SendAsync("JoinLobby");
        var list = await looker.Next(ToClient.RoomList);
        Assert.Equal(5, ((string[])list[0]!).Length);
        Assert.True((bool)list[1]!);
        foreach (var h in hosts) await h.DisposeAsync();
    }

    [Fact]
    public async Task One_account_cannot_sit_on_both_sides_of_a_room()
    {
        await using var service = await Start();
        var account = await service.SignUp();
        await using var first = await Connected(service, account.token);
        await using var second = await Connected(service, account.token);
        await first.hub.SendAsync("CreateRoom", "duel", (byte)2, true, true);
        Assert.Equal("duel", (await first.Answer()).joined);

        await second.hub.SendAsync("JoinRoom", "duel");
        var (joined, code, message) = await second.Answer();
        Assert.Null(joined);
        Assert.Equal(RoomCodes.SamePlayer, code);
        Assert.Contains("two different players", message);

        // The only room is the account's own, so a random join finds no match instead of naming
        // the same player.
        await second.hub.SendAsync("JoinRandomRoom");
        Assert.Equal(RoomCodes.NoMatch, (await second.Answer()).code);
        // The name is taken, so this becomes a join and is refused like the one by name.
        await second.hub.SendAsync("JoinOrCreateRoom", "duel", (byte)2, true, true);
        Assert.Equal(RoomCodes.SamePlayer, (await second.Answer()).code);
        // After three refusals the creator is still the only player.
        Assert.Single(Registry(service).Describe("1", "duel")!.players);

        // Someone else still gets in.
        await using var friend = await Connected(service, (await service.SignUp()).token);
        // The room holds two, so this join also shows that the refused attempts used up no seat.
        await friend.hub.SendAsync("JoinRoom", "duel");
        Assert.Equal("duel", (await friend.Answer()).joined);
    }
}
