using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Platform;

// Watching a match: this device as a spectator of a room, and, for the players, how many watch their room.
public sealed partial class RoomClient
{
    // The room this device asked to watch; empty when it watches none.
    string watchRoom = "";

    /// <summary>The room this device watches, or is about to; empty when none.</summary>
    public string WatchRoom => watchRoom;

    /// <summary>Whether this device watches a room (or has asked to, and has not been refused).</summary>
    public bool Watching => watchRoom.Length > 0;

    /// <summary>The watched match as the service's referee told it last; null until the service has answered.</summary>
    public WatchedMatch? Watched { get; private set; }

    /// <summary>Why the last watch was refused, or why it ended; empty while watching.</summary>
    public string WatchMessage { get; private set; } = "";

    /// <summary>The code of the last refused watch (<see cref="WatchCodes"/>, <see cref="RoomCodes"/>); 0 when none.</summary>
    public short WatchRefusal { get; private set; }

    /// <summary>For a player: how many watch the room this device is in.</summary>
    public int Watchers { get; private set; }

    /// <summary>
    /// Watches the room of that name as a spectator: connects first if needed (without the matchmaking hearing of
    /// it), then asks the service. <see cref="Watched"/> follows, or a refusal in <see cref="WatchMessage"/> and
    /// <see cref="IWatchCallbacks.OnWatchRefused"/>. A device in a room does not watch.
    /// </summary>
    public bool Watch(string roomName)
    {
        if (roomName.Length == 0 || InRoom || seating is not null || Rejoining)
        {
            log.Warning($"room service: cannot watch room '{roomName}' now");
            return false;
        }
        watchRoom = roomName;
        Watched = null;
        WatchMessage = "";
        WatchRefusal = 0;
        if (IsConnectedAndReady)
        {
            link!.Send(nameof(IRoomsHub.Watch), roomName);
        }
        else if (link is null)
        {
            if (device.ServiceUrl is not { } service)
            {
                watchRoom = "";
                log.Error("room service: no service address is set");
                return false;
            }
            node = null;
            Open(service);
        }
        // Connecting already: the hello's answer sends the watch.
        log.Info($"room service: watching room {roomName}");
        return true;
    }

    /// <summary>Watches no more; the connection stays.</summary>
    public void StopWatching()
    {
        if (!Watching) return;
        watchRoom = "";
        if (IsConnectedAndReady) link!.Send(nameof(IRoomsHub.StopWatching));
    }

    // The watch's lines of the event table: its own events, and what it adds to the handling of a few shared ones.
    static Dictionary<Type, Handler[]> WithWatching(Dictionary<Type, Handler[]> table)
    {
        table[typeof(WatchedEvent)] = [On<WatchedEvent>((c, w) => c.SeeWatched(w.Match))];
        table[typeof(WatchRefusedEvent)] = [On<WatchRefusedEvent>((c, r) => c.WatchRefused(r.Code, r.Message))];
        table[typeof(WatchEndedEvent)] = [On<WatchEndedEvent>((c, _) => c.Watching, (c, e) => c.WatchOver(e.Why))];
        table[typeof(WatchElsewhereEvent)] = [On<WatchElsewhereEvent>((c, e) => c.WatchGoesOn(e.Room), (c, e) => c.WatchOn(e.Address))];
        table[typeof(WatchersEvent)] = [On<WatchersEvent>((c, n) => c.Watchers = n.Count)];
        // A connection made for a watch is welcomed without the matchmaking hearing of it, so it joins no room.
        table[typeof(WelcomeEvent)] = [On<WelcomeEvent>((c, _) => c.WatchGoesOn(c.watchRoom) && !c.ready, (c, w) => c.WelcomedToWatch(w)), .. table[typeof(WelcomeEvent)]];
        // A connection made for a watch and turned down at its hello: no watch either; the refusal goes on as ever.
        table[typeof(RefusedEvent)] = [Also<RefusedEvent>((c, _) => c.Watching && !c.ready, (c, r) => c.WatchRefused(r.Code, r.Message)), .. table[typeof(RefusedEvent)]];
        table[typeof(LinkDown)] = [Also<LinkDown>((c, _) => c.Watching, (c, _) => c.WatchOver("the connection to the service was lost")), .. table[typeof(LinkDown)]];
        // A new room: nobody watches it until the service says so.
        table[typeof(JoinedEvent)] = [Also<JoinedEvent>((_, _) => true, (c, _) => c.Watchers = 0), .. table[typeof(JoinedEvent)]];
        return table;
    }

    /// <summary>A handler that acts and lets the event go on to the handlers after it.</summary>
    static Handler Also<T>(Func<RoomClient, T, bool> when, Action<RoomClient, T> run) where T : RoomEvent =>
        (c, e) =>
        {
            if (when(c, (T)e)) run(c, (T)e);
            return false;
        };

    bool WatchGoesOn(string roomName) =>
        Watching && string.Equals(roomName, watchRoom, StringComparison.OrdinalIgnoreCase) && seating is null && !Rejoining;

    void WelcomedToWatch(WelcomeEvent w)
    {
        localId = w.PlayerId;
        ready = true;
        link!.Send(nameof(IRoomsHub.Watch), watchRoom);
    }

    void SeeWatched(WatchedMatch match)
    {
        if (!Watching || !string.Equals(match.Room, watchRoom, StringComparison.OrdinalIgnoreCase)) return;
        match.At = device.Time.Now;
        Watched = match;
        Watchers = match.Watchers;
        WatchCallbacks(c => c.OnWatched(match));
    }

    void WatchRefused(short code, string message)
    {
        log.Info($"room service: watch refused: {message}");
        watchRoom = "";
        Watched = null;
        (WatchRefusal, WatchMessage) = (code, message);
        WatchCallbacks(c => c.OnWatchRefused(code, message));
    }

    void WatchOver(string why)
    {
        watchRoom = "";
        WatchMessage = why;
        if (Watched is { } last) last.Closed = true;
        WatchCallbacks(c => c.OnWatchEnded(why));
    }

    // The watched room is on another node of the service: watch it there, the game none the wiser.
    void WatchOn(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var to) || (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"room service: room {watchRoom} is said to be on a node with no usable address");
            WatchRefused(RoomCodes.NodeUnreachable, "the node holding the room has no usable address");
            return;
        }
        link!.Close();
        link = null;
        Reset();
        node = to;
        log.Info($"room service: room {watchRoom} is on the node at {to}; moving there to watch it");
        Open(to);
    }

    void WatchCallbacks(Action<IWatchCallbacks> call) => Tell(call);

    /// <summary>The service's messages to a spectator and to the players about their spectators.</summary>
    internal static void ListenForWatching(HubConnection hub, Action<RoomEvent> deliver)
    {
        hub.On(SpectatorWire.Watched, [typeof(string), typeof(string[]), typeof(string), typeof(int), typeof(int), typeof(int), typeof(int), typeof(int[]),
            typeof(int), typeof(int), typeof(string), typeof(int)], a =>
        {
            deliver(new WatchedEvent(new WatchedMatch((string)a[0]!, (string[])a[1]!, (string)a[2]!, (int)a[3]!, (int)a[4]!, (int)a[5]!, (int)a[6]!,
                (int[])a[7]!, (int)a[8]!, (int)a[9]!, (string)a[10]!, (int)a[11]!)));
            return Task.CompletedTask;
        });
        hub.On<short, string>(SpectatorWire.WatchRefused, (code, message) => deliver(new WatchRefusedEvent(code, message)));
        hub.On<string>(SpectatorWire.WatchEnded, why => deliver(new WatchEndedEvent(why)));
        hub.On<int>(SpectatorWire.Watchers, count => deliver(new WatchersEvent(count)));
        hub.On<string, string>(SpectatorWire.WatchElsewhere, (address, room) => deliver(new WatchElsewhereEvent(address, room)));
    }
}

internal sealed record WatchedEvent(WatchedMatch Match) : RoomEvent;
internal sealed record WatchRefusedEvent(short Code, string Message) : RoomEvent;
internal sealed record WatchEndedEvent(string Why) : RoomEvent;
internal sealed record WatchersEvent(int Count) : RoomEvent;
internal sealed record WatchElsewhereEvent(string Address, string Room) : RoomEvent;

/// <summary>
/// A watched match as the service's referee holds it (see <see cref="SpectatorWire.Watched"/>): who plays, where every
/// piece stands, whose turn it is and how long it has left, and how the match ended.
/// </summary>
public sealed class WatchedMatch(string room, string[] names, string places, int sideToMove, int millisLeft, int moves, int moveLimit,
    int[] last, int phase, int winner, string how, int watchers)
{
    public readonly string Room = room;
    /// <summary>Red's name, then Blue's.</summary>
    public readonly string Red = names.Length > 0 ? names[0] : "", Blue = names.Length > 1 ? names[1] : "";
    /// <summary>Six digits, the place of pieces 1 to 6 (0: in the tray); empty before the match.</summary>
    public readonly string Places = places;
    public readonly int SideToMove = sideToMove;
    public readonly int MillisLeft = millisLeft;
    public readonly int Moves = moves;
    public readonly int MoveLimit = moveLimit;
    /// <summary>The newest turn: side, piece, from, to (piece 0: the turn ran out), and the turns so far; empty before the first.</summary>
    public readonly int[] Last = last;
    public readonly int Phase = phase;
    public readonly int Winner = winner;
    public readonly string How = how;
    public readonly int Watchers = watchers;
    /// <summary>When this device heard it (the game clock's time).</summary>
    public double At;
    /// <summary>The watch is over (the room closed, or the connection went): this is the last word.</summary>
    public bool Closed;

    /// <summary>Where piece <paramref name="id"/> (1 to 6) stands, or 0 while it waits in its tray (or before the match).</summary>
    public int PlaceOf(int id) => Places.Length == 6 && id is >= 1 and <= 6 ? Places[id - 1] - '0' : 0;

    public bool Over => Phase == WatchPhase.Over;

    /// <summary>Seconds left of the turn under way at game time <paramref name="now"/>; it stands still while paused or over.</summary>
    public float SecondsLeft(double now) =>
        Phase == WatchPhase.Playing ? (float)Math.Max(0, MillisLeft / 1000.0 - (now - At)) : MillisLeft / 1000f;
}

/// <summary>Watching's events, to every running controller of the current screen that implements it.</summary>
public interface IWatchCallbacks
{
    /// <summary>The watched room as it stands: the first answer, then after each change.</summary>
    void OnWatched(WatchedMatch match) { }
    void OnWatchRefused(short code, string message) { }
    /// <summary>The watch is over: the room closed, or the connection went.</summary>
    void OnWatchEnded(string why) { }
}
