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
            if (device.serviceUrl is not { } service)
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

    // Called first for every event; true when it was the watch's alone and is done with.
    bool Spectate(RoomEvent e)
    {
        switch (e)
        {
            case WelcomeEvent w when Watching && !ready && seating is null && !Rejoining:
                // Connected for the watch: the matchmaking hears nothing of this connection.
                localId = w.playerId;
                ready = true;
                link!.Send(nameof(IRoomsHub.Watch), watchRoom);
                return true;
            case WatchedEvent w:
                if (!Watching || !string.Equals(w.match.room, watchRoom, StringComparison.OrdinalIgnoreCase)) return true;
                w.match.at = device.time.time;
                Watched = w.match;
                Watchers = w.match.watchers;
                WatchCallbacks(c => c.OnWatched(w.match));
                return true;
            case WatchRefusedEvent r:
                log.Info($"room service: watch refused: {r.message}");
                watchRoom = "";
                Watched = null;
                (WatchRefusal, WatchMessage) = (r.code, r.message);
                WatchCallbacks(c => c.OnWatchRefused(r.code, r.message));
                return true;
            case WatchEndedEvent end:
                if (!Watching) return true;
                watchRoom = "";
                WatchMessage = end.why;
                if (Watched is { } last) last.closed = true;
                WatchCallbacks(c => c.OnWatchEnded(end.why));
                return true;
            case WatchElsewhereEvent there when Watching && string.Equals(there.room, watchRoom, StringComparison.OrdinalIgnoreCase) && seating is null && !Rejoining:
                WatchOn(there.address);
                return true;
            case WatchElsewhereEvent:
                return true;
            case WatchersEvent n:
                Watchers = n.count;
                return true;
            case JoinedEvent:
                // A new room: nobody watches it until the service says so.
                Watchers = 0;
                return false;
            case RefusedEvent r when Watching && !ready:
                // The connection made for the watch was turned down (its hello): no watch either.
                watchRoom = "";
                (WatchRefusal, WatchMessage) = (r.code, r.message);
                WatchCallbacks(c => c.OnWatchRefused(r.code, r.message));
                return false;
            case LinkDown when Watching:
                watchRoom = "";
                WatchMessage = "the connection to the service was lost";
                if (Watched is { } seen) seen.closed = true;
                WatchCallbacks(c => c.OnWatchEnded(WatchMessage));
                return false;
            default:
                return false;
        }
    }

    // The watched room is on another node of the service: watch it there, the game none the wiser.
    void WatchOn(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var to) || (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"room service: room {watchRoom} is said to be on a node with no usable address");
            watchRoom = "";
            (WatchRefusal, WatchMessage) = (RoomCodes.NodeUnreachable, "the node holding the room has no usable address");
            WatchCallbacks(c => c.OnWatchRefused(RoomCodes.NodeUnreachable, WatchMessage));
            return;
        }
        link!.Close();
        link = null;
        Reset();
        node = to;
        log.Info($"room service: room {watchRoom} is on the node at {to}; moving there to watch it");
        Open(to);
    }

    void WatchCallbacks(Action<IWatchCallbacks> call)
    {
        var s = device.screen;
        if (s is null) return;
        foreach (var b in s.behaviours.ToArray())
            if (b is IWatchCallbacks c && b.runnable)
                device.Safe(b, _ => call(c));
    }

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

internal sealed record WatchedEvent(WatchedMatch match) : RoomEvent;
internal sealed record WatchRefusedEvent(short code, string message) : RoomEvent;
internal sealed record WatchEndedEvent(string why) : RoomEvent;
internal sealed record WatchersEvent(int count) : RoomEvent;
internal sealed record WatchElsewhereEvent(string address, string room) : RoomEvent;

/// <summary>
/// A watched match as the service's referee holds it (see <see cref="SpectatorWire.Watched"/>): who plays, where every
/// piece stands, whose turn it is and how long it has left, and how the match ended.
/// </summary>
public sealed class WatchedMatch(string room, string[] names, string places, int sideToMove, int millisLeft, int moves, int moveLimit,
    int[] last, int phase, int winner, string how, int watchers)
{
    public readonly string room = room;
    /// <summary>Red's name, then Blue's.</summary>
    public readonly string red = names.Length > 0 ? names[0] : "", blue = names.Length > 1 ? names[1] : "";
    /// <summary>Six digits, the place of pieces 1 to 6 (0: in the tray); empty before the match.</summary>
    public readonly string places = places;
    public readonly int sideToMove = sideToMove;
    public readonly int millisLeft = millisLeft;
    public readonly int moves = moves;
    public readonly int moveLimit = moveLimit;
    /// <summary>The newest turn: side, piece, from, to (piece 0: the turn ran out), and the turns so far; empty before the first.</summary>
    public readonly int[] last = last;
    public readonly int phase = phase;
    public readonly int winner = winner;
    public readonly string how = how;
    public readonly int watchers = watchers;
    /// <summary>When this device heard it (the game clock's time).</summary>
    public double at;
    /// <summary>The watch is over (the room closed, or the connection went): this is the last word.</summary>
    public bool closed;

    /// <summary>Where piece <paramref name="id"/> (1 to 6) stands, or 0 while it waits in its tray (or before the match).</summary>
    public int PlaceOf(int id) => places.Length == 6 && id is >= 1 and <= 6 ? places[id - 1] - '0' : 0;

    public bool Over => phase == WatchPhase.Over;

    /// <summary>Seconds left of the turn under way at game time <paramref name="now"/>; it stands still while paused or over.</summary>
    public float SecondsLeft(double now) =>
        phase == WatchPhase.Playing ? (float)Math.Max(0, millisLeft / 1000.0 - (now - at)) : millisLeft / 1000f;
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
