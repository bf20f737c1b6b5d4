using System.Net.WebSockets;
using System.Runtime.CompilerServices;

namespace Threemill.Server.Rooms.Sockets;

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

    /// <summary>
    /// After this side's close: reads on (and drops what it reads) until the client's close or the end of the
    /// stream, for at most <paramref name="limit"/>, so the close handshake completes before the connection ends.
    /// </summary>
    Task AwaitClose(TimeSpan limit);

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

    public async Task AwaitClose(TimeSpan limit)
    {
        if (socket.State != WebSocketState.CloseSent) return;
        using var late = new CancellationTokenSource(limit);
        var scratch = new byte[512];
        try
        {
            while ((await socket.ReceiveAsync(scratch.AsMemory(), late.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // Gone, or out of time: closed either way.
        }
    }

    public void Abort() => socket.Abort();
}
