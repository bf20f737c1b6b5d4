using Microsoft.AspNetCore.SignalR;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;

namespace Threemill.Server.Rooms;

/// <summary>
/// The realtime room service's endpoint. It only passes each request on, with the connection it
/// came from, to <see cref="RoomRegistry"/>; a connection's requests run one after another, in order.
/// An open connection keeps a local service from shutting down idle.
/// </summary>
public sealed class RoomsHub(RoomRegistry rooms, IdleTracker? idle = null) : Hub, IRoomsHub
{
    public override async Task OnConnectedAsync()
    {
        // The hub admits signed-in players only; an account past its share of connections is turned away.
        if (await rooms.TryConnectAsync(Context.ConnectionId, Context.User?.UserId()) is null)
        {
            throw new HubException("this account already holds as many room connections as it may; close one first");
        }
        idle?.BeginConnection();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A connection refused at connect never began; it has nothing to end.
        if (rooms.PlayerId(Context.ConnectionId) is null) return;
        try
        {
            await rooms.Disconnect(Context.ConnectionId, exception);
        }
        finally
        {
            // Only once the player has left is the service idle of it.
            idle?.EndConnection();
        }
    }

    public Task Hello(string? gameVersion) => rooms.Hello(Context.ConnectionId, gameVersion);
    public Task JoinLobby() => rooms.JoinLobby(Context.ConnectionId);
    public Task CreateRoom(string? name, byte maxPlayers, bool isVisible, bool isOpen) =>
        rooms.CreateRoom(Context.ConnectionId, name, new NewRoomOptions(maxPlayers, isVisible, isOpen));
    public Task JoinRoom(string? name) => rooms.JoinRoom(Context.ConnectionId, name);
    public Task JoinRandomRoom() => rooms.JoinRandomRoom(Context.ConnectionId);
    public Task JoinOrCreateRoom(string? name, byte maxPlayers, bool isVisible, bool isOpen) =>
        rooms.JoinOrCreateRoom(Context.ConnectionId, name, new NewRoomOptions(maxPlayers, isVisible, isOpen));
    public Task LeaveRoom() => rooms.LeaveRoom(Context.ConnectionId);
    public Task Watch(string? room) => rooms.Watch(Context.ConnectionId, room);
    public Task StopWatching() => rooms.StopWatching(Context.ConnectionId);
    public Task SetMasterClient(string? room, string? playerId) => rooms.SetMasterClient(Context.ConnectionId, room, playerId);
    public Task Call(string? room, int viewId, string? method, byte[]? args) => rooms.Call(Context.ConnectionId, room, viewId, method, args);
    public Task Sync(string? room, byte[]? states) => rooms.Sync(Context.ConnectionId, room, states);
    public Task LoadLevel(string? room, int index) => rooms.LoadLevel(Context.ConnectionId, room, index);
    public Task DestroyAll(string? room) => rooms.DestroyAll(Context.ConnectionId, room);
    public Task Rejoin(string? room, string? playerId) => rooms.Rejoin(Context.ConnectionId, room, playerId);
    public Task Seat(string? room, string? ticket) => rooms.Seat(Context.ConnectionId, room, ticket);
}
