using Threemill.Platform;

namespace Threemill.Matchmaking;

/// <summary>
/// A small room test: connects at start and asks for a room "dovrik" straight away, then, once a room of its own
/// exists, enters or makes the hidden room "room". Placed on no screen.
/// </summary>
public sealed class customtrrom : Behaviour, IRoomCallbacks
{
    public RoomClient? loadBalancingClient;

    protected override void Attached() => loadBalancingClient = Device.Rooms;

    public override void Start()
    {
        var client = loadBalancingClient!;
        client.ConnectUsingSettings();
        client.GameVersion = "1";
        // Not waiting for the connection: the room client turns an early request down with a warning.
        client.CreateRoom("dovrik", null);
    }

    public void JoinOrCreatePrivateRoom(string nameEveryFriendKnows)
    {
        Device.Log.Info($"private room {nameEveryFriendKnows}");
        loadBalancingClient!.JoinOrCreateRoom(nameEveryFriendKnows, new RoomOptions { IsVisible = false });
    }

    public void OnCreatedRoom() => JoinOrCreatePrivateRoom("room");

    public void OnCreateRoomFailed(short code, string message) => Device.Log.Info("room created failed");

    public void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends)
    {
        foreach (var f in friends) Device.Log.Info(f.UserId);
    }

    public void OnJoinedRoom() => throw new NotImplementedException();

    public void OnJoinRandomFailed(short code, string message) => throw new NotImplementedException();

    public void OnJoinRoomFailed(short code, string message) => throw new NotImplementedException();

    public void OnLeftRoom() => throw new NotImplementedException();
}
