namespace Threemill.Platform;

// What arrives from the room service (and from the connection itself), queued until the frame loop
// takes it. The shapes mirror the service's messages.

internal abstract record RoomEvent;

internal sealed record LinkUp : RoomEvent;
internal sealed record LinkDown(DisconnectCause Cause, string? Reason) : RoomEvent;
internal sealed record WelcomeEvent(string PlayerId) : RoomEvent;
internal sealed record LobbyJoinedEvent : RoomEvent;
internal sealed record RoomListEvent(RoomInfo[] Rooms, bool Full) : RoomEvent;
internal sealed record JoinedEvent(string Name, int MaxPlayers, bool IsVisible, bool IsOpen, string[] Players, string Master, bool Created, string[] Names) : RoomEvent;
internal sealed record JoinFailedEvent(JoinOp Op, short Code, string Message) : RoomEvent;
internal sealed record LeftEvent : RoomEvent;
internal sealed record PlayerEnteredEvent(string PlayerId, string Name) : RoomEvent;
internal sealed record PlayerLeftEvent(string PlayerId, string Master) : RoomEvent;
internal sealed record MasterChangedEvent(string Master) : RoomEvent;
internal sealed record CallEvent(string Sender, int ViewId, string Method, byte[] Args) : RoomEvent;
internal sealed record SyncEvent(string Sender, byte[] States) : RoomEvent;
internal sealed record LoadEvent(string Sender, int Index) : RoomEvent;
internal sealed record MatchEvent(string MatchId) : RoomEvent;
internal sealed record DestroyAllEvent(string Sender) : RoomEvent;
internal sealed record RefusedEvent(short Code, string Message) : RoomEvent;
internal sealed record PlayerAwayEvent(string PlayerId, int Seconds) : RoomEvent;
internal sealed record PlayerBackEvent(string PlayerId) : RoomEvent;
internal sealed record PlayerGoneEvent(string PlayerId) : RoomEvent;
internal sealed record RejoinedEvent(string PlayerId) : RoomEvent;

/// <summary>The room is held by another node of the service; the ticket is a secret and stays out of every log line.</summary>
internal sealed record RedirectEvent(string Address, string Room, string Ticket) : RoomEvent
{
    public override string ToString() => $"RedirectEvent {{ address = {Address}, room = {Room} }}";
}
