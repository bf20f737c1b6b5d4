using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Threading.Tasks.Sources;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// A server's side of a WebSocket (RFC 6455) straight on a non-blocking socket watched by a <see cref="SocketLoop"/>.
/// A receive reads what the socket holds at once and, when it holds nothing, waits for the loop to see it readable:
/// the loop's thread then reads and goes on with the receiver's code itself. A send is written by the sending thread
/// at once; only what the socket cannot take yet waits, for the loop to see it writable. Pings are answered with
/// pongs, only the latest while output is waiting and only while the connection is within its message rate;
/// fragmented messages come through as one stream of bytes, which is all a room connection reads. Text must be UTF-8
/// and close frames well formed, or the connection fails with 1007 or 1002.
/// </summary>
internal sealed class RawWebSocket : IRoomWire, ISocketReady, IValueTaskSource<int>
{
    const int ReceiveBuffer = 4096, LongestControl = 125;
    const byte Continuation = 0, Text = 1, Binary = 2, CloseFrame = 8, PingFrame = 9, PongFrame = 10;
    const int Idle = 0, Waiting = 1, Readable = 2;
    const ushort ProtocolError = 1002, InvalidData = 1007;
    /// <summary>Output this large is let go of once it has been written, rather than kept for the next message.</summary>
    const int KeptOutput = 256 * 1024;

    readonly Socket socket;
    readonly SocketLoop loop;
    long key;

    // What was read and not yet taken: frame headers and payload, still masked.
    readonly byte[] raw = new byte[ReceiveBuffer];
    int rawStart, rawEnd;
    long payloadLeft;
    bool lastFrame, inMessage;
    uint maskKey;
    int maskAt;
    bool closeReceived, failed;
    bool textMessage;
    Utf8Stream utf8;
    // The last read took less than it had room for: the socket held no more then, and whatever comes after makes
    // the loop see it readable again, so the next read waits for that instead of asking the socket in vain.
    bool drained;

    ManualResetValueTaskSourceCore<int> waiter;
    Memory<byte> waitingInto;
    int readState;

    readonly Lock sendGate = new();
    byte[] output = new byte[256];
    int outStart, outEnd;
    TaskCompletionSource? written;
    bool closeSent;
    Exception? broken;
    volatile bool aborted;
    // The latest ping while output waits for the socket: answered once that output is out.
    readonly byte[] pingBody = new byte[LongestControl];
    int pingLength = -1;

    /// <summary>
    /// Asked for each ping or pong the client sends, which count against its message rate: false when it is over it
    /// (that ping goes unanswered). Unset, every one is answered.
    /// </summary>
    public Func<bool>? controlAdmitted;

    /// <summary>The WebSocket of a socket the loop watches already, under that key (its handler is swapped to this).</summary>
    public RawWebSocket(Socket socket, SocketLoop loop, long key)
    {
        this.socket = socket;
        this.loop = loop;
        this.key = key;
    }

    /// <summary>The WebSocket of a connected socket whose upgrade is done, watched by the loop from now on.</summary>
    public static RawWebSocket Watch(Socket socket, SocketLoop loop)
    {
        socket.Blocking = false;
        var wire = new RawWebSocket(socket, loop, 0);
        wire.key = loop.Add(wire);
        loop.Watch(wire.key, socket);
        return wire;
    }

    // ---- receiving

    public ValueTask<int> Receive(Memory<byte> into)
    {
        if (into.IsEmpty) throw new ArgumentException("a receive needs room for at least one byte", nameof(into));
        while (true)
        {
            var got = TryReceive(into.Span);
            if (got >= 0) return new ValueTask<int>(got);
            waitingInto = into;
            waiter.Reset();
            if (Interlocked.CompareExchange(ref readState, Waiting, Idle) == Idle)
            {
                // Aborted while it began to wait: nobody else would end the wait.
                if (aborted) Fail();
                return new ValueTask<int>(this, waiter.Version);
            }
            // The loop saw the socket readable since the last read: read again.
            waitingInto = default;
            drained = false;
            Volatile.Write(ref readState, Idle);
        }
    }

    public void Ready(uint events)
    {
        if ((events & (SocketLoop.Out | SocketLoop.Error | SocketLoop.HangUp)) != 0) Writable();
        if ((events & (SocketLoop.In | SocketLoop.Error | SocketLoop.HangUp | SocketLoop.ReadHangUp)) == 0) return;
        while (true)
        {
            var state = Volatile.Read(ref readState);
            if (state == Readable) return;
            if (state == Waiting)
            {
                if (Interlocked.CompareExchange(ref readState, Idle, Waiting) == Waiting)
                {
                    Resume();
                    return;
                }
            }
            else if (Interlocked.CompareExchange(ref readState, Readable, Idle) == Idle) return;
        }
    }

    // On the loop's thread, owning the waiting receive: read for it and go on with its caller here.
    void Resume()
    {
        drained = false;
        while (true)
        {
            int got;
            try
            {
                got = TryReceive(waitingInto.Span);
            }
            catch (Exception e)
            {
                waitingInto = default;
                waiter.SetException(e);
                return;
            }
            if (got >= 0)
            {
                waitingInto = default;
                waiter.SetResult(got);
                return;
            }
            // Nothing after all (the data went to an earlier read): wait for the next edge.
            if (Interlocked.CompareExchange(ref readState, Waiting, Idle) == Idle) return;
            drained = false;
            Volatile.Write(ref readState, Idle);
        }
    }

    void Fail()
    {
        if (Interlocked.CompareExchange(ref readState, Idle, Waiting) != Waiting) return;
        waitingInto = default;
        waiter.SetException(new WebSocketException(WebSocketError.InvalidState, "The WebSocket was aborted."));
    }

    // Message bytes into the caller's buffer: how many (above 0), 0 once the client closed, -1 when the socket has
    // nothing more for now.
    int TryReceive(Span<byte> into)
    {
        if (aborted) throw new WebSocketException(WebSocketError.InvalidState, "The WebSocket was aborted.");
        if (failed) throw new WebSocketException(WebSocketError.Faulted, "The WebSocket client broke the protocol.");
        while (true)
        {
            if (closeReceived) return 0;
            var held = rawEnd - rawStart;
            if (payloadLeft > 0)
            {
                if (held > 0)
                {
                    var n = (int)Math.Min(Math.Min(payloadLeft, held), into.Length);
                    Unmask(raw.AsSpan(rawStart, n), into);
                    rawStart += n;
                    payloadLeft -= n;
                    var ends = payloadLeft == 0 && lastFrame;
                    if (ends) inMessage = false;
                    if (textMessage && (!utf8.Take(into[..n]) || ends && !utf8.complete))
                        throw Protocol("a text message is not UTF-8", InvalidData);
                    return n;
                }
            }
            else if (held >= 2 && ReadHeader()) continue;
            if (!Fill()) return -1;
        }
    }

    // A frame header at the front of what is held: true when it was taken (a control frame is answered whole).
    bool ReadHeader()
    {
        var b = raw.AsSpan(rawStart, rawEnd - rawStart);
        var first = b[0];
        var second = b[1];
        var opcode = (byte)(first & 0x0F);
        var fin = (first & 0x80) != 0;
        if ((first & 0x70) != 0) throw Protocol("a reserved bit is set");
        if ((second & 0x80) == 0) throw Protocol("a client frame is not masked");
        long length = second & 0x7F;
        var at = 2;
        if (length == 126)
        {
            if (b.Length < 4) return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(b[2..]);
            at = 4;
        }
        else if (length == 127)
        {
            if (b.Length < 10) return false;
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(b[2..]);
            if (length < 0) throw Protocol("the frame length is out of range");
            at = 10;
        }
        if (b.Length < at + 4) return false;
        var mask = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        at += 4;
        if (opcode >= CloseFrame)
        {
            if (!fin || length > LongestControl) throw Protocol("a control frame is fragmented or too long");
            if (b.Length < at + length) return false;
            Span<byte> body = stackalloc byte[LongestControl];
            body = body[..(int)length];
            maskKey = mask;
            maskAt = 0;
            Unmask(b.Slice(at, (int)length), body);
            rawStart += at + (int)length;
            switch (opcode)
            {
                case PingFrame:
                    if (controlAdmitted?.Invoke() != false) Pong(body);
                    break;
                case PongFrame:
                    controlAdmitted?.Invoke();
                    break;
                case CloseFrame:
                    CheckClose(body);
                    closeReceived = true;
                    break;
                default:
                    throw Protocol($"unknown control frame {opcode}");
            }
            return true;
        }
        if (opcode is Text or Binary)
        {
            if (inMessage) throw Protocol("a new message began inside a fragmented one");
        }
        else if (opcode != Continuation) throw Protocol($"unknown frame {opcode}");
        else if (!inMessage) throw Protocol("a continuation frame came outside a message");
        rawStart += at;
        maskKey = mask;
        maskAt = 0;
        payloadLeft = length;
        lastFrame = fin;
        if (opcode != Continuation)
        {
            textMessage = opcode == Text;
            utf8 = default;
        }
        // An empty last frame ends the message here: a sequence cut before it stays cut.
        if (fin && length == 0 && textMessage && !utf8.complete) throw Protocol("a text message is not UTF-8", InvalidData);
        inMessage = !(fin && length == 0);
        return true;
    }

    // A close frame's body: nothing, or a status a client may send and a UTF-8 reason.
    void CheckClose(ReadOnlySpan<byte> body)
    {
        if (body.Length == 0) return;
        if (body.Length == 1) throw Protocol("a close frame has a one-byte body");
        var code = BinaryPrimitives.ReadUInt16BigEndian(body);
        if (!(code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999))
            throw Protocol($"a close frame has status {code}, which a client may not send");
        var reason = new Utf8Stream();
        if (!reason.Take(body[2..]) || !reason.complete) throw Protocol("a close frame's reason is not UTF-8", InvalidData);
    }

    void Pong(ReadOnlySpan<byte> body)
    {
        lock (sendGate)
        {
            // After its close a WebSocket says nothing more; a broken one cannot.
            if (closeSent || broken is not null) return;
            if (written is not null)
            {
                // Output waits for the socket already: only the latest ping is answered, once it has gone.
                body.CopyTo(pingBody);
                pingLength = body.Length;
                return;
            }
            _ = SendFrame(PongFrame, body);
        }
    }

    void Unmask(ReadOnlySpan<byte> from, Span<byte> to)
    {
        // The key turned to start where this piece of the payload does, then eight bytes at a time.
        var key = BitOperations.RotateRight(maskKey, 8 * (maskAt & 3));
        var wide = key | (ulong)key << 32;
        var i = 0;
        for (; i + 8 <= from.Length; i += 8)
            BinaryPrimitives.WriteUInt64LittleEndian(to[i..], BinaryPrimitives.ReadUInt64LittleEndian(from[i..]) ^ wide);
        for (; i < from.Length; i++)
            to[i] = (byte)(from[i] ^ (byte)(key >> (8 * (i & 3))));
        maskAt += from.Length;
    }

    // Reads more from the socket behind what is held: false when it has nothing for now.
    bool Fill()
    {
        if (drained) return false;
        if (rawStart > 0)
        {
            raw.AsSpan(rawStart, rawEnd - rawStart).CopyTo(raw);
            rawEnd -= rawStart;
            rawStart = 0;
        }
        var room = raw.Length - rawEnd;
        var n = socket.Receive(raw.AsSpan(rawEnd), SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock) return false;
        if (error != SocketError.Success) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, new SocketException((int)error));
        if (n == 0) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The remote party closed the WebSocket connection without completing the close handshake.");
        rawEnd += n;
        drained = n < room;
        return true;
    }

    WebSocketException Protocol(string why, ushort code = ProtocolError)
    {
        // The client hears why, in the close frame's status (1002, or 1007 for text that is not UTF-8), before the
        // connection ends; nothing it sends after is read.
        failed = true;
        Span<byte> status = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(status, code);
        try
        {
            lock (sendGate)
            {
                if (!closeSent && broken is null) _ = SendFrame(CloseFrame, status);
            }
        }
        catch (Exception)
        {
            // Broken already: the caller's exception says enough.
        }
        return new WebSocketException(WebSocketError.Faulted, "The WebSocket client broke the protocol: " + why + ".");
    }

    // ---- sending

    public ValueTask Send(ReadOnlyMemory<byte> message, bool binary) => SendFrame(binary ? Binary : Text, message.Span);

    /// <summary>Bytes ahead of every frame, the upgrade's answer: written as they are.</summary>
    public ValueTask SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (sendGate)
        {
            Append(bytes);
            return Push();
        }
    }

    ValueTask SendFrame(byte opcode, ReadOnlySpan<byte> payload)
    {
        lock (sendGate)
        {
            if (broken is { } e) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e);
            if (closeSent) throw new WebSocketException(WebSocketError.InvalidState, "The WebSocket has been closed.");
            AppendFrame(opcode, payload);
            if (opcode == CloseFrame) closeSent = true;
            return Push();
        }
    }

    // Under sendGate: one whole frame behind what waits.
    void AppendFrame(byte opcode, ReadOnlySpan<byte> payload)
    {
        {
            Span<byte> header = stackalloc byte[10];
            header[0] = (byte)(0x80 | opcode);
            int size;
            if (payload.Length < 126)
            {
                header[1] = (byte)payload.Length;
                size = 2;
            }
            else if (payload.Length <= ushort.MaxValue)
            {
                header[1] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(header[2..], (ushort)payload.Length);
                size = 4;
            }
            else
            {
                header[1] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(header[2..], (ulong)payload.Length);
                size = 10;
            }
            Append(header[..size]);
            Append(payload);
        }
    }

    // Under sendGate: everything waiting goes to the socket as far as it takes it now.
    ValueTask Push()
    {
        if (written is { } earlier) return new ValueTask(earlier.Task);
        Write();
        if (broken is { } e) return ValueTask.FromException(new WebSocketException(WebSocketError.ConnectionClosedPrematurely, e));
        if (outEnd == outStart) return default;
        written = new TaskCompletionSource();
        return new ValueTask(written.Task);
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        if (outEnd + bytes.Length > output.Length)
        {
            var held = outEnd - outStart;
            var target = held + bytes.Length <= output.Length ? output : new byte[Math.Max(output.Length * 2, held + bytes.Length)];
            output.AsSpan(outStart, held).CopyTo(target);
            output = target;
            outStart = 0;
            outEnd = held;
        }
        bytes.CopyTo(output.AsSpan(outEnd));
        outEnd += bytes.Length;
    }

    // Under sendGate.
    void Write()
    {
        while (outStart < outEnd && broken is null)
        {
            int n;
            SocketError error;
            try
            {
                n = socket.Send(output.AsSpan(outStart, outEnd - outStart), SocketFlags.None, out error);
            }
            catch (ObjectDisposedException e)
            {
                broken = e;
                break;
            }
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                broken = new SocketException((int)error);
                break;
            }
            outStart += n;
        }
        outStart = outEnd = 0;
        if (output.Length > KeptOutput) output = new byte[256];
    }

    // On the loop's thread: the socket takes more now.
    void Writable()
    {
        TaskCompletionSource? done;
        Exception? failure;
        lock (sendGate)
        {
            if (written is null) return;
            Write();
            if (outEnd == outStart && broken is null && pingLength >= 0 && !closeSent)
            {
                // The latest ping's answer, now that what was waiting has gone.
                AppendFrame(PongFrame, pingBody.AsSpan(0, pingLength));
                pingLength = -1;
                Write();
            }
            if (outEnd > outStart && broken is null) return;
            (done, written) = (written, null);
            failure = broken;
        }
        if (failure is null) done.TrySetResult();
        else done.TrySetException(new WebSocketException(WebSocketError.ConnectionClosedPrematurely, failure));
    }

    // ---- closing

    public async Task CloseOutput(CancellationToken cancel)
    {
        ValueTask sent;
        lock (sendGate)
        {
            if (closeSent || broken is not null || aborted) return;
            Span<byte> status = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(status, 1000);
            sent = SendFrame(CloseFrame, status);
        }
        await sent.AsTask().WaitAsync(cancel).ConfigureAwait(false);
    }

    public async Task AwaitClose(TimeSpan limit)
    {
        // Nothing to wait for: the client closed first, broke the protocol, or the connection is gone.
        if (closeReceived || failed || aborted) return;
        using var late = new Timer(static w => ((RawWebSocket)w!).Abort(), this, limit, Timeout.InfiniteTimeSpan);
        var scratch = new byte[512];
        try
        {
            while (await Receive(scratch).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException)
        {
            // Gone, or out of time: closed either way.
        }
    }

    public void Abort()
    {
        if (aborted) return;
        aborted = true;
        Release(graceful: false);
        Fail();
        TaskCompletionSource? done;
        lock (sendGate)
        {
            broken ??= new OperationCanceledException("the connection was aborted");
            (done, written) = (written, null);
        }
        done?.TrySetException(new WebSocketException(WebSocketError.ConnectionClosedPrematurely, broken));
    }

    /// <summary>Once the connection is done: what was sent goes out with the end of the stream, then the socket closes.</summary>
    public void Dispose()
    {
        if (aborted) return;
        aborted = true;
        Release(graceful: true);
        Fail();
    }

    void Release(bool graceful)
    {
        loop.Remove(key, socket);
        try
        {
            if (graceful) socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The other side went first.
        }
        socket.Dispose();
    }

    /// <summary>
    /// UTF-8 checked as it comes, piece by piece: a sequence may be cut between pieces, and a fault is found at the
    /// first byte that makes it one (overlong forms, surrogates and code points past U+10FFFF included).
    /// </summary>
    struct Utf8Stream
    {
        int need;
        byte lower, upper;

        public readonly bool complete => need == 0;

        public bool Take(ReadOnlySpan<byte> bytes)
        {
            var i = 0;
            while (i < bytes.Length)
            {
                if (need == 0)
                {
                    var other = bytes[i..].IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
                    if (other < 0) return true;
                    i += other;
                    var b = bytes[i++];
                    (need, lower, upper) = b switch
                    {
                        >= 0xC2 and <= 0xDF => (1, (byte)0x80, (byte)0xBF),
                        0xE0 => (2, (byte)0xA0, (byte)0xBF),
                        0xED => (2, (byte)0x80, (byte)0x9F),
                        >= 0xE1 and <= 0xEF => (2, (byte)0x80, (byte)0xBF),
                        0xF0 => (3, (byte)0x90, (byte)0xBF),
                        >= 0xF1 and <= 0xF3 => (3, (byte)0x80, (byte)0xBF),
                        0xF4 => (3, (byte)0x80, (byte)0x8F),
                        _ => (-1, (byte)0, (byte)0),
                    };
                    if (need < 0) return false;
                }
                else
                {
                    var b = bytes[i++];
                    if (b < lower || b > upper) return false;
                    need--;
                    (lower, upper) = (0x80, 0xBF);
                }
            }
            return true;
        }
    }

    // ---- the waiting receive as a ValueTask

    int IValueTaskSource<int>.GetResult(short token) => waiter.GetResult(token);
    ValueTaskSourceStatus IValueTaskSource<int>.GetStatus(short token) => waiter.GetStatus(token);
    void IValueTaskSource<int>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        waiter.OnCompleted(continuation, state, token, flags);
}
