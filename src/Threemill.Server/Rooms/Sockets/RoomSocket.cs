using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Threemill.Server.Hosting;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// One room connection on its WebSocket. A single receive loop reads into a pooled buffer and hands each request
/// straight to the registry, one after another. Sends are written, already encoded, into this connection's pending
/// buffer by whichever thread issues them; the first one to find no send in flight sends, on its own thread, and
/// goes on sending whatever piled up meanwhile as one frame, until nothing is left. So a relayed call costs the
/// sender's wake-up and a write to the receiver's socket, and no thread is woken only to pass a message on. The loop
/// runs relayed calls on the socket thread that read them (a socket loop's, see <see cref="RawWebSocket"/>, or
/// Kestrel's) and moves to the thread pool for any other request (see <see cref="PoolHop"/>), keeping the
/// connection's order.
///
/// A send never waits for this connection's socket: what it cannot take yet waits here, up to
/// <see cref="RoomsSettings.MaxQueuedBytes"/> and for at most <see cref="RoomsSettings.SendTimeoutSeconds"/>. A
/// client that falls further behind is closed and leaves as a drop does, so only it is held back, never the players
/// who talk to it.
/// </summary>
internal sealed class RoomSocket
{
    const int FirstBuffer = 4096;
    /// <summary>A send buffer this large is let go of once empty, rather than kept for the next message.</summary>
    const int KeptBuffer = 64 * 1024;
    /// <summary>How long this side's close waits for the client's before the connection ends.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    public readonly string id;
    readonly IRoomWire socket;
    readonly RoomEndpoint owner;
    readonly TimeProvider time;

    /// <summary>Set by the handshake: how this connection's messages are encoded.</summary>
    public volatile HubCodec? codec;
    bool binary;

    readonly Lock sendGate = new();
    ArrayBufferWriter<byte> pending = new(256), inflight = new(256);
    bool sending, closed;
    TaskCompletionSource? idle;
    // When the frame in flight went to the socket: a send that has not completed within the send time-out ends the
    // connection.
    long inflightSince;

    public readonly long opened;
    long lastReceive, lastSend;
    Exception? abortedBy;

    byte[] input = [];
    int filled;
    readonly HubRequest request = new();

    public RoomSocket(string id, IRoomWire socket, RoomEndpoint owner, TimeProvider time)
    {
        this.id = id;
        this.socket = socket;
        this.owner = owner;
        this.time = time;
        opened = lastReceive = lastSend = time.GetTimestamp();
    }

    public long receivedAt => Volatile.Read(ref lastReceive);
    public long sentAt => Volatile.Read(ref lastSend);

    /// <summary>The connection from handshake to close; returns once it is closed and forgotten.</summary>
    public async Task Run(string? account)
    {
        Exception? error = null;
        string? closeError = null;
        var sendClose = false;
        var connected = false;
        var rooms = owner.rooms;
        try
        {
            input = ArrayPool<byte>.Shared.Rent(FirstBuffer);
            if (!await Handshake().ConfigureAwait(false)) return;
            // Signed-in players only, each account with a bounded share of connections.
            if (rooms.TryConnect(id, account) is null)
            {
                sendClose = true;
                closeError = "Connection closed with an error. HubException: this account already holds as many room connections as it may; close one first";
                return;
            }
            connected = true;
            owner.idle?.BeginConnection();
            // The client's pings count against its message rate, as its requests do.
            if (socket is RawWebSocket raw) raw.controlAdmitted = () => rooms.AdmitFrame(id);
            error = await Serve().ConfigureAwait(false);
            if (error is InvalidDataException)
            {
                sendClose = true;
                closeError = "Connection closed with an error.";
            }
        }
        catch (Exception e)
        {
            error = Volatile.Read(ref abortedBy) ?? e;
        }
        finally
        {
            if (connected)
            {
                // Leaving may settle a match or tell the cluster: not on a socket thread. Nor inside another
                // request's send, whose failure may have ended this connection while that request holds the
                // registry's locks: the leave always runs as work of its own.
                await Task.Yield();
                try
                {
                    await rooms.Disconnect(id, error).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    owner.log.LogError(e, "the room connection {Connection} did not leave cleanly", id);
                }
                // Only once the player has left is the service idle of it.
                owner.idle?.EndConnection();
            }
            await Close(sendClose, closeError).ConfigureAwait(false);
            owner.connections.Remove(this);
            ArrayPool<byte>.Shared.Return(input);
            input = [];
        }
    }

    // The client names its encoding first; the answer is "{}" for yes or the reason for no.
    async Task<bool> Handshake()
    {
        while (true)
        {
            if (!await Fill().ConfigureAwait(false)) return false;
            if (!HubCodec.ReadHandshake(input.AsSpan(0, filled), out var used, out var chosen, out var refusal))
            {
                if (filled >= owner.maxMessage) refusal = "An unexpected error occurred during connection handshake. InvalidDataException: the handshake request is too long.";
                else continue;
            }
            Consume(used);
            if (chosen is not null) binary = chosen.frames == WebSocketMessageType.Binary;
            var answer = new ArrayBufferWriter<byte>(32);
            HubCodec.WriteHandshakeAnswer(answer, refusal);
            lock (sendGate) pending.Write(answer.WrittenSpan);
            if (chosen is null)
            {
                owner.log.LogDebug("room connection {Connection} refused at its handshake: {Reason}", id, refusal);
                Flush(claim: true);
                return false;
            }
            codec = chosen;
            Flush(claim: true);
            return true;
        }
    }

    // Null when the client closed its side; the cause when the connection ended on a message it may not send.
    async Task<Exception?> Serve()
    {
        var codec = this.codec!;
        var max = owner.maxMessage;
        while (true)
        {
            var at = 0;
            while (at < filled)
            {
                var frame = codec.Read(input.AsMemory(at, filled - at), max, request, out var used);
                if (frame == HubFrame.Incomplete) break;
                if (frame == HubFrame.TooLarge)
                    return new InvalidDataException($"The maximum message size of {max}B was exceeded. The message size can be configured in AddHubOptions.");
                at += used;
                if (frame == HubFrame.Close) return null;
                if (frame != HubFrame.Invocation) continue;
                // Anything but the relay leaves the socket thread first, and the loop goes with it: the requests
                // behind it, relayed calls too, wait until it is done, in the order they came.
                if (request.method is { relay: false } && PoolHop.Needed) await PoolHop.ToPool();
                var handled = Invoke();
                // A connection's requests run in order: the next waits until this one is done with its buffer.
                if (!handled.IsCompletedSuccessfully) await handled.ConfigureAwait(false);
            }
            Consume(at);
            // Awaited here rather than through Fill: a wait for the socket resumes this loop directly.
            var read = await socket.Receive(Space()).ConfigureAwait(false);
            if (read == 0) return null;
            Received(read);
        }
    }

    // Reads more of the socket behind what is held; false once the client has closed.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    async ValueTask<bool> Fill()
    {
        var read = await socket.Receive(Space()).ConfigureAwait(false);
        if (read == 0) return false;
        Received(read);
        return true;
    }

    // Room behind what is held, the buffer grown (up to the message limit) when it is full.
    Memory<byte> Space()
    {
        if (filled == input.Length)
        {
            if (input.Length >= owner.maxMessage) throw new InvalidDataException("the buffer is full without a whole message");
            var larger = ArrayPool<byte>.Shared.Rent(Math.Min(owner.maxMessage, input.Length * 2));
            input.AsSpan(0, filled).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(input);
            input = larger;
        }
        return input.AsMemory(filled);
    }

    void Received(int read)
    {
        filled += read;
        Volatile.Write(ref lastReceive, time.GetTimestamp());
    }

    void Consume(int used)
    {
        if (used == 0) return;
        input.AsSpan(used, filled - used).CopyTo(input);
        filled -= used;
    }

    Task Invoke()
    {
        var q = request;
        var method = q.method;
        if (method is null || !q.bound)
        {
            var name = method?.name ?? q.unknown;
            owner.log.LogDebug("room connection {Connection}: request '{Method}' {Why}", id, name, method is null ? "is unknown" : "has arguments that do not fit");
            if (q.invocationId is { } invocation)
                SendCompletion(invocation, method is null
                    ? $"Failed to invoke '{name}' due to an error on the server. HubException: Method does not exist."
                    : $"Failed to invoke '{name}' due to an error on the server.");
            q.args.Clear();
            return Task.CompletedTask;
        }
        Task run;
        try
        {
            run = method.run(owner.rooms, id, q.args);
        }
        catch (Exception e)
        {
            run = Task.FromException(e);
        }
        if (run.IsCompletedSuccessfully && q.invocationId is null)
        {
            q.args.Clear();
            return run;
        }
        return Complete(run, method.name, q.invocationId);
    }

    async Task Complete(Task run, string method, string? invocationId)
    {
        string? error = null;
        try
        {
            await run.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (owner.Failures(method).Count(out var count))
                owner.log.LogError(e, "request '{Method}' of room connection {Connection} failed ({Count} time(s) since the last line)", method, id, count);
            error = $"An unexpected error occurred invoking '{method}' on the server.";
        }
        request.args.Clear();
        if (invocationId is not null) SendCompletion(invocationId, error);
    }

    /// <summary>
    /// A message to this connection's client, queued when its socket cannot take it yet; a connection that is closing
    /// drops it, and one whose queue would go over its bound is closed. Never waits: the task is always complete.
    /// </summary>
    public Task Send(string method, object?[] args)
    {
        lock (sendGate)
        {
            if (closed || codec is not { } c) return Task.CompletedTask;
            c.WriteInvocation(pending, method, args);
            if (!Claim()) return Task.CompletedTask;
        }
        Flush(claim: false);
        return Task.CompletedTask;
    }

    void SendCompletion(string invocationId, string? error)
    {
        lock (sendGate)
        {
            if (closed) return;
            codec!.WriteCompletion(pending, invocationId, error);
            if (!Claim()) return;
        }
        Flush(claim: false);
    }

    /// <summary>The keep-alive, sent when nothing else was for a while.</summary>
    public void SendPing()
    {
        lock (sendGate)
        {
            if (closed || codec is not { } c) return;
            c.WritePing(pending);
            if (!Claim()) return;
        }
        Flush(claim: false);
    }

    /// <summary>True when output has waited for the socket longer than the send time-out allows.</summary>
    public bool Stuck(long now, long limit)
    {
        lock (sendGate) return sending && !closed && now - inflightSince >= limit;
    }

    // Under sendGate, with something written: true when this caller is the one to send it now. A caller that finds
    // a send in flight leaves its bytes for that send's next frame; past the bound, the connection is closed.
    bool Claim()
    {
        var now = time.GetTimestamp();
        Volatile.Write(ref lastSend, now);
        if (sending)
        {
            if (pending.WrittenCount + inflight.WrittenCount > owner.maxQueued) Overflow();
            return false;
        }
        sending = true;
        inflightSince = now;
        (pending, inflight) = (inflight, pending);
        return true;
    }

    // Under sendGate: this client is too far behind to catch up. What waits for it is dropped and it is closed.
    void Overflow()
    {
        var queued = pending.WrittenCount + inflight.WrittenCount;
        closed = true;
        pending = new ArrayBufferWriter<byte>(256);
        Abort(new IOException($"the client fell {queued} bytes behind, more than the {owner.maxQueued} allowed"));
    }

    // Sends what is in flight and whatever piles up meanwhile, on this thread while the socket takes it at once.
    void Flush(bool claim)
    {
        if (claim)
        {
            lock (sendGate)
            {
                if (sending || pending.WrittenCount == 0) return;
                sending = true;
                inflightSince = time.GetTimestamp();
                (pending, inflight) = (inflight, pending);
            }
        }
        while (true)
        {
            ValueTask sent;
            try
            {
                sent = socket.Send(inflight.WrittenMemory, binary);
            }
            catch (Exception e)
            {
                Broken(e);
                return;
            }
            if (!sent.IsCompletedSuccessfully)
            {
                _ = FlushLater(sent);
                return;
            }
            sent.GetAwaiter().GetResult();
            if (!Next()) return;
        }
    }

    async Task FlushLater(ValueTask sent)
    {
        try
        {
            await sent.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Broken(e);
            return;
        }
        if (Next()) Flush(claim: false);
    }

    // After a send: true (with the next frame in flight) when more piled up.
    bool Next()
    {
        TaskCompletionSource? done = null;
        bool more;
        lock (sendGate)
        {
            inflight.ResetWrittenCount();
            if (inflight.Capacity > KeptBuffer) inflight = new ArrayBufferWriter<byte>(256);
            more = pending.WrittenCount > 0 && !closed;
            if (more)
            {
                inflightSince = time.GetTimestamp();
                (pending, inflight) = (inflight, pending);
            }
            else
            {
                sending = false;
                (done, idle) = (idle, null);
            }
        }
        done?.TrySetResult();
        return more;
    }

    void Broken(Exception e)
    {
        TaskCompletionSource? done;
        lock (sendGate)
        {
            closed = true;
            sending = false;
            pending.ResetWrittenCount();
            inflight.ResetWrittenCount();
            (done, idle) = (idle, null);
        }
        done?.TrySetResult();
        Abort(e);
    }

    /// <summary>Ends the connection at once (a silent client, a broken send): its receive loop stops with this cause.</summary>
    public void Abort(Exception cause)
    {
        if (Interlocked.CompareExchange(ref abortedBy, cause, null) is not null) return;
        // The caller may be another connection's request, holding its room's lock: the receive loop this ends goes
        // on elsewhere.
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.socket.Abort(), this, preferLocal: false);
    }

    // The closing message (when there is one), everything before it, then the WebSocket's own close.
    async Task Close(bool sendClose, string? error)
    {
        if (sendClose && codec is { } c)
        {
            lock (sendGate)
            {
                if (!closed) c.WriteClose(pending, error, allowReconnect: false);
            }
            Flush(claim: true);
        }
        var wasClosed = false;
        Task left;
        lock (sendGate)
        {
            wasClosed = closed;
            closed = true;
            left = sending ? (idle ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task : Task.CompletedTask;
        }
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(owner.sendTimeoutSeconds));
        try
        {
            await left.WaitAsync(bounded.Token).ConfigureAwait(false);
            await socket.CloseOutput(bounded.Token).ConfigureAwait(false);
            // The close handshake: the client's close (or its end of the stream) before the connection ends.
            if (!wasClosed && Volatile.Read(ref abortedBy) is null) await socket.AwaitClose(CloseWait).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // The other side is gone or not listening: nothing more to say to it.
        }
    }
}
