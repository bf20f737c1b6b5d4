namespace Threemill.Platform;

// What arrives from the room service (and from the connection itself), queued until the frame loop
// takes it. The shapes mirror the service's messages.

internal abstract record RoomEvent;

internal sealed record LinkUp : RoomEvent;
internal sealed record LinkDown(DisconnectCause cause, string? reason) : RoomEvent;
internal sealed record WelcomeEvent(string playerId) : RoomEvent;
internal sealed record LobbyJoinedEvent : RoomEvent;
internal sealed record RoomListEvent(RoomInfo[] rooms, bool full) : RoomEvent;
internal sealed record JoinedEvent(string name, int maxPlayers, bool isVisible, bool isOpen, string[] players, string master, bool created, string[] names) : RoomEvent;
internal sealed record JoinFailedEvent(JoinOp op, short code, string message) : RoomEvent;
internal sealed record LeftEvent : RoomEvent;
internal sealed record PlayerEnteredEvent(string playerId, string name) : RoomEvent;
internal sealed record PlayerLeftEvent(string playerId, string master) : RoomEvent;
internal sealed record MasterChangedEvent(string master) : RoomEvent;
internal sealed record CallEvent(string sender, int viewId, string method, byte[] args) : RoomEvent;
internal sealed record SyncEvent(string sender, byte[] states) : RoomEvent;
internal sealed record LoadEvent(string sender, int index) : RoomEvent;
internal sealed record MatchEvent(string matchId) : RoomEvent;
internal sealed record DestroyAllEvent(string sender) : RoomEvent;
internal sealed record RefusedEvent(short code, string message) : RoomEvent;
internal sealed record PlayerAwayEvent(string playerId, int seconds) : RoomEvent;
internal sealed record PlayerBackEvent(string playerId) : RoomEvent;
internal sealed record PlayerGoneEvent(string playerId) : RoomEvent;
internal sealed record RejoinedEvent(string playerId) : RoomEvent;

/// <summary>The room is held by another node of the service; the ticket is a secret and stays out of every log line.</summary>
internal sealed record RedirectEvent(string address, string room, string ticket) : RoomEvent
{
    public override string ToString() => $"RedirectEvent {{ address = {address}, room = {room} }}";
}
