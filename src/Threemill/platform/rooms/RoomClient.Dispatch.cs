using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Threemill.Platform;

// The frame-loop half: queued events applied in delivery order, callbacks, and remote calls.
public sealed partial class RoomClient
{
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo method, int order)[]> handlerCache = new();

    /// <summary>
    /// Start of a frame: everything queued so far, in the order it arrived. What arrives while this
    /// runs waits for the next frame. Events of a connection this device has already given up are dropped.
    /// </summary>
    internal void BeginFrame()
    {
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var item); n--)
        {
            if (item.from is not null && item.from != link) continue;
            Apply(item.e);
        }
        if (Rejoining && link is null && device.Time.Now >= retryAt) Retry();
    }

    // The connection of a match in progress dropped: the service keeps this device's place for a while, so connect
    // again and ask for it back as the same player.
    void BeginRejoin(string roomName)
    {
        rejoinRoom = roomName;
        rejoinId = localId;
        rejoinUntil = device.Time.Now + RejoinSeconds;
        retryAt = 0;
        rejoinVia = node;
        log.Warning($"room service: connection lost during match {MatchId}; taking the place in room {roomName} back");
        Callbacks(c => c.OnConnectionLost());
    }

    void Retry()
    {
        if (device.Time.Now >= rejoinUntil || device.ServiceUrl is not { } service)
        {
            EndRejoin("the service stayed out of reach");
            return;
        }
        // The node that held the room first; if it cannot be reached, the configured address, whose node knows
        // whether the room is still anywhere (a node that died took its rooms with it).
        Open(rejoinVia ?? service);
        node = rejoinVia;
        rejoinVia = null;
    }

    Uri? rejoinVia;

    // The service answered the join with another node's address: move there and take the seat, without the game
    // hearing of the move; it hears the seat's Joined, or the join's failure, as from any join.
    void MoveForSeat(RedirectEvent r)
    {
        if (!Uri.TryCreate(r.Address, UriKind.Absolute, out var to) || (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"room service: room {r.Room} is said to be on a node with no usable address");
            JoinFailedHere(lastJoin, RoomCodes.NodeUnreachable, "the node holding the room has no usable address");
            return;
        }
        var lobby = inLobby;
        link!.Close();
        link = null;
        Reset();
        seating = new Seating(r.Room, r.Ticket, lastJoin, lobby);
        node = to;
        log.Info($"room service: room {r.Room} is on the node at {to}; moving there");
        Open(to);
    }

    void JoinFailedHere(JoinOp op, short code, string message)
    {
        Action<IRoomCallbacks> failed = op switch
        {
            JoinOp.Random => c => c.OnJoinRandomFailed(code, message),
            JoinOp.Create => c => c.OnCreateRoomFailed(code, message),
            _ => c => c.OnJoinRoomFailed(code, message),
        };
        Callbacks(failed);
    }

    void EndRejoin(string why)
    {
        rejoinRoom = "";
        log.Warning($"room service: the match's place was not taken back: {why}");
        Callbacks(c => c.OnRejoinFailed());
    }

    void Enter(JoinedEvent w)
    {
        var r = new Room(w.Name, w.MaxPlayers, w.IsVisible, w.IsOpen);
        for (var i = 0; i < w.Players.Length; i++)
            r.players.Add(new Player(this, w.Players[i]) { NickName = i < w.Names.Length ? w.Names[i] : "" });
        r.Master = r.Find(w.Master);
        room = r;
        leaving = false;
        inLobby = false;
        log.Info($"room service: in room {r}");
    }

    void Callbacks(Action<IRoomCallbacks> call) => Tell(call);

    // Every runnable controller of the screen that listens for T.
    void Tell<T>(Action<T> call) where T : class
    {
        var s = device.Screen;
        if (s is null) return;
        // A callback may add controllers or leave; the list as it stood is the one told.
        foreach (var b in s.Behaviours.ToArray())
            if (b is T c && b.Runnable)
                device.Safe(b, _ => call(c));
    }

    readonly Dictionary<string, (double at, int quiet)> notInRoom = new();

    readonly Dictionary<string, int> refused = new(StringComparer.Ordinal);

    /// <summary>How many calls of this handler were refused because this device was in no room.</summary>
    public int Refused(string method) => refused.TryGetValue(method, out var n) ? n : 0;

    /// <summary>
    /// A match that lost its room goes on sending every frame; one warning a second per kind of refusal (with
    /// the number held back) tells the same story without filling the log.
    /// </summary>
    void WarnNotInRoom(string text)
    {
        var now = device.Time.Now;
        if (notInRoom.TryGetValue(text, out var last) && now - last.at < 1.0)
        {
            notInRoom[text] = (last.at, last.quiet + 1);
            return;
        }
        notInRoom[text] = (now, 0);
        log.Warning(last.quiet > 0 ? $"{text} (and {last.quiet} more times)" : text);
    }

    /// <summary>A remote call from this device: out to the room, and the local copy at once.</summary>
    internal void Call(NetView view, string method, object?[] args)
    {
        if (!InRoom)
        {
            refused[method] = Refused(method) + 1;
            WarnNotInRoom($"remote call '{method}' refused: not in a room");
            return;
        }
        if (!RemoteArgs.TryEncode(args, out var block, out var error))
        {
            log.Error($"remote call '{method}' refused: {error}");
            return;
        }
        // Sent before the local copy runs, so a call the handler makes in turn follows this one everywhere.
        link!.Send(nameof(IRoomsHub.Call), room!.Name, view.ViewId, method, block);
        Invoke(view, method, args!);
    }

    void Receive(CallEvent c)
    {
        if (!RemoteArgs.TryDecode(c.Args, out var args))
        {
            log.Error($"remote call '{c.Method}' from {c.Sender} has unreadable arguments");
            return;
        }
        var view = FindView(c.ViewId);
        if (view is null)
        {
            log.Warning($"remote call '{c.Method}' from {c.Sender}: no networked object {c.ViewId} on this screen");
            return;
        }
        Invoke(view, c.Method, args);
    }

    void Invoke(NetView view, string method, object[] args)
    {
        var targets = new List<(int order, Behaviour b, MethodInfo m)>(2);
        foreach (var component in view.GameObject.Components.ToArray())
        {
            if (component is not Behaviour b) continue;
            foreach (var (m, order) in Handlers(b.GetType(), method))
                if (Matches(m, args)) targets.Add((order, b, m));
        }
        // Stable: handlers of the same order keep the order their components were added in.
        foreach (var (_, b, m) in targets.OrderBy(t => t.order))
        {
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e)
            {
                log.Error($"remote call '{method}' on {view.GameObject.Name} failed: {e.InnerException}");
            }
        }
        if (targets.Count == 0)
            log.Warning($"remote call '{method}{RemoteArgs.Describe(args)}' reaches no handler on {view.GameObject.Name}");
    }

    static (MethodInfo method, int order)[] Handlers(Type type, string name) =>
        handlerCache.GetOrAdd((type, name), k => k.Item1
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == k.Item2)
            .Select(m => (m, remote: m.GetCustomAttribute<RemoteAttribute>(inherit: true)))
            .Where(h => h.remote is not null)
            .Select(h => (h.m, h.remote!.Order))
            .ToArray());

    static bool Matches(MethodInfo m, object[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return false;
        for (var i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != args[i].GetType()) return false;
        return true;
    }

    NetView? FindView(int viewId)
    {
        var s = device.Screen;
        if (s is null) return null;
        foreach (var v in s.FindComponents<NetView>())
            if (v.ViewId == viewId && !v.IsDestroyed) return v;
        return null;
    }

    /// <summary>Master client only (others are ignored): one object's position for the other devices.</summary>
    internal void SendPosition(int viewId, Vector2 position)
    {
        if (!IsMasterClient) return;
        link!.Send(nameof(IRoomsHub.Sync), room!.Name, PositionBatch.One(viewId, position));
    }

    void ApplySync(byte[] states)
    {
        for (var i = 0; i < PositionBatch.Count(states); i++)
        {
            var (viewId, p) = PositionBatch.Read(states, i);
            var view = FindView(viewId);
            view?.GameObject.GetComponent<NetTransform>()?.Receive(p);
        }
    }

    void DestroyViews()
    {
        var s = device.Screen;
        if (s is null) return;
        foreach (var v in s.FindComponents<NetView>().ToArray())
        {
            v.IsDestroyed = true;
            v.GameObject.SetActive(false);
        }
    }
}
