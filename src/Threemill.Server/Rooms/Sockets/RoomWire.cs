using System.Net.WebSockets;
using System.Runtime.CompilerServices;

namespace Threemill.Server.Rooms;

/// <summary>
/// The WebSocket under a room connection, as <see cref="RoomSocket"/> uses it: one receive at a time, one send at a
/// time (plus whatever the WebSocket itself answers, such as pongs), whole messages out.
/// </summary>
internal interface IRoomWire
{
    /// <summary>The next message bytes received, however the client framed them; 0 once the client has closed.</summary>
    ValueTask<int> Receive(Memory<byte> into);

    /// <summary>One message, as one binary or text frame.</summary>
    ValueTask Send(ReadOnlyMemory<byte> message, bool binary);

    /// <summary>The WebSocket's own close (normal closure), unless it has been sent or the connection is broken.</summary>
    Task CloseOutput(CancellationToken cancel);

    /// <summary>Ends the connection at once; a receive in progress fails.</summary>
    void Abort();
}

/// <summary>A WebSocket from ASP.NET Core's upgrade (the path a room connection takes when the room sockets do not serve it).</summary>
internal sealed class WebSocketWire(WebSocket socket) : IRoomWire
{
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<int> Receive(Memory<byte> into)
    {
        while (true)
        {
            var read = await socket.ReceiveAsync(into, CancellationToken.None).ConfigureAwait(false);
            if (read.MessageType == WebSocketMessageType.Close) return 0;
            if (read.Count > 0) return read.Count;
        }
    }

    public ValueTask Send(ReadOnlyMemory<byte> message, bool binary) =>
        socket.SendAsync(message, binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    public Task CloseOutput(CancellationToken cancel) =>
        socket.State is WebSocketState.Open or WebSocketState.CloseReceived
            ? socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel)
            : Task.CompletedTask;

    public void Abort() => socket.Abort();
}
