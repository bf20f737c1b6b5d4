using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Threemill.Platform;

/// <summary>
/// One connection to the room service. Requests go out through a single queue, one after
/// another, so the service sees them in the order they were made; everything the service sends
/// is handed to <c>deliver</c> in the order it arrived, on the connection's receive thread.
/// A link is used once: after it closes, a new connection is a new link (and a new player id), to the same
/// address or to the node of the service that holds the device's room.
/// </summary>
internal sealed class RoomLink
{
    readonly HubConnection hub;
    readonly Action<RoomLink, RoomEvent> deliver;
    readonly Channel<(string? method, object?[]? args)> outgoing =
        Channel.CreateUnbounded<(string?, object?[]?)>(new UnboundedChannelOptions { SingleReader = true });
    readonly Func<string?> token;
    ClientWebSocket? socket;
    volatile bool closing;
    volatile bool leaveFirst;
    volatile bool turnedAway;

    public RoomLink(Uri hubUrl, Func<string?> token, Action<RoomLink, RoomEvent> deliver)
    {
        this.deliver = deliver;
        this.token = token;
        hub = new HubConnectionBuilder()
            .WithUrl(hubUrl, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.WebSocketFactory = OpenSocket;
            })
            .AddMessagePackProtocol()
            .Build();
        hub.On<string>(ToClient.Welcome, id => Deliver(new WelcomeEvent(id)));
        hub.On(ToClient.LobbyJoined, () => Deliver(new LobbyJoinedEvent()));
        hub.On<string[], int[], int[], bool[], bool[], bool>(ToClient.RoomList, (names, counts, max, open, removed, full) =>
            Deliver(new RoomListEvent(names.Select((n, i) => new RoomInfo(n, counts[i], max[i], open[i], removed[i])).ToArray(), full)));
        hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (name, max, visible, open, players, master, created, names) =>
            Deliver(new JoinedEvent(name, max, visible, open, players, master, created, names)));
        hub.On<byte, short, string>(ToClient.JoinFailed, (op, code, message) => Deliver(new JoinFailedEvent((JoinOp)op, code, message)));
        hub.On(ToClient.Left, () => Deliver(new LeftEvent()));
        hub.On<string, string>(ToClient.PlayerEntered, (id, name) => Deliver(new PlayerEnteredEvent(id, name)));
        hub.On<string, string>(ToClient.PlayerLeft, (id, master) => Deliver(new PlayerLeftEvent(id, master)));
        hub.On<string>(ToClient.MasterChanged, master => Deliver(new MasterChangedEvent(master)));
        hub.On<string, int, string, byte[]>(ToClient.Call, (sender, view, method, args) => Deliver(new CallEvent(sender, view, method, args)));
        hub.On<string, byte[]>(ToClient.Sync, (sender, states) => Deliver(new SyncEvent(sender, states)));
        hub.On<string, int>(ToClient.Load, (sender, index) => Deliver(new LoadEvent(sender, index)));
        hub.On<string>(ToClient.Match, id => Deliver(new MatchEvent(id)));
        hub.On<string>(ToClient.DestroyAll, sender => Deliver(new DestroyAllEvent(sender)));
        hub.On<short, string>(ToClient.Refused, (code, message) => Deliver(new RefusedEvent(code, message)));
        hub.On<string, int>(ToClient.PlayerAway, (id, seconds) => Deliver(new PlayerAwayEvent(id, seconds)));
        hub.On<string>(ToClient.PlayerBack, id => Deliver(new PlayerBackEvent(id)));
        hub.On<string>(ToClient.PlayerGone, id => Deliver(new PlayerGoneEvent(id)));
        hub.On<string>(ToClient.Rejoined, id => Deliver(new RejoinedEvent(id)));
        hub.On<string, string, string>(ToClient.Redirect, (address, room, ticket) => Deliver(new RedirectEvent(address, room, ticket)));
        RoomClient.ListenForWatching(hub, Deliver);
        hub.Closed += e =>
        {
            Deliver(new LinkDown(closing ? DisconnectCause.ClientRequest : DisconnectCause.ConnectionLost, e?.Message));
            return Task.CompletedTask;
        };
    }

    void Deliver(RoomEvent e) => deliver(this, e);

    // Our own socket factory, so the sign-in token goes in the upgrade request and a test can cut
    // the connection dead the way a killed app would.
    async ValueTask<WebSocket> OpenSocket(WebSocketConnectionContext context, CancellationToken cancel)
    {
        var ws = new ClientWebSocket();
        ws.Options.CollectHttpResponseDetails = true;
        var t = token();
        if (!string.IsNullOrEmpty(t)) ws.Options.SetRequestHeader("Authorization", "Bearer " + t);
        socket = ws;
        try
        {
            await ws.ConnectAsync(context.Uri, cancel).ConfigureAwait(false);
        }
        catch
        {
            turnedAway = ws.HttpStatusCode is System.Net.HttpStatusCode.Unauthorized or System.Net.HttpStatusCode.Forbidden;
            ws.Dispose();
            throw;
        }
        return ws;
    }

    /// <summary>Connects in the background; the outcome arrives as <see cref="LinkUp"/> or <see cref="LinkDown"/>.</summary>
    public void Start() => _ = Run();

    async Task Run()
    {
        try
        {
            await hub.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var cause = closing ? DisconnectCause.ClientRequest : turnedAway ? DisconnectCause.Refused : DisconnectCause.ConnectFailed;
            Deliver(new LinkDown(cause, turnedAway ? "not signed in" : e.Message));
            await hub.DisposeAsync().ConfigureAwait(false);
            return;
        }
        Deliver(new LinkUp());
        await foreach (var (method, args) in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (method is null)
            {
                if (leaveFirst) await LeaveAndWait().ConfigureAwait(false);
                break;
            }
            try
            {
                await hub.SendCoreAsync(method, args!).ConfigureAwait(false);
            }
            catch (Exception)
            {
                break; // the connection is going; its Closed event says why
            }
        }
        // Whatever was asked before the close has gone out first (a last remote call, say).
        await hub.DisposeAsync().ConfigureAwait(false);
    }

    // The service runs a connection's requests one after another, but hears of a closed connection at once and
    // takes the player out of the room then, so a request still waiting its turn would be turned down. Leaving
    // and waiting for the answer means every request before the leave has been run.
    async Task LeaveAndWait()
    {
        try
        {
            await hub.InvokeCoreAsync(nameof(IRoomsHub.LeaveRoom), []).WaitAsync(LeaveTimeout).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Gone or too slow: the close takes the player out all the same.
        }
    }

    static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Queues a request; it goes out after every request queued before it.</summary>
    public void Send(string method, params object?[] args) => outgoing.Writer.TryWrite((method, args));

    /// <summary>
    /// Closes after the queued requests have gone out; with <paramref name="leaveRoom"/>, after they have also
    /// been run by the service (the room is left first).
    /// </summary>
    public void Close(bool leaveRoom = false)
    {
        closing = true;
        leaveFirst = leaveRoom;
        outgoing.Writer.TryWrite((null, null));
        outgoing.Writer.TryComplete();
    }

    /// <summary>Drops the connection without a goodbye, as a killed app or a pulled cable would.</summary>
    internal void Kill() => socket?.Abort();
}
