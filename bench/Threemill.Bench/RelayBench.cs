using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server;
using Threemill.Server.Rooms;
using Threemill.Server.Rooms.Sockets;

namespace Threemill.Bench;

/// <summary>
/// One remote call relayed through the room endpoint as the service runs it, for each transport: "signalr", the
/// sender's MessagePack frame goes into its connection's input pipe, the hub parses and dispatches it, the registry
/// checks it and sends it on, and the benchmark reads the frame the opponent's connection writes (no socket and no
/// WebSocket framing); "sockets", the service's own endpoint, with a WebSocket on each side of an in-memory stream
/// (so its figures also hold both sides' WebSocket framing and the streams' work, which the first leaves out). What
/// is left is the service's own work (and every byte allocated, on whatever thread) per call. The last benchmark is
/// the registry alone, with an outbox that drops what it is given. "door" is the endpoint as the service serves it on
/// Linux: a real loopback TCP connection per side, the service's side a WebSocket read and written straight on its
/// socket by a socket loop thread, the client's side a stock client WebSocket (whose framing and masking are in the
/// figures too, as are the kernel's loopback and the hand-over to the client's reading thread).
/// </summary>
[MemoryDiagnoser]
public class RelayBench
{
    [Params("signalr", "sockets", "door")]
    public string Transport { get; set; } = "sockets";

    SocketLink socketSender = null!, socketReceiver = null!;
    SocketLoop? loop;
    const string Room = "bench";

    WebApplication app = null!;
    string dir = "";
    Link sender = null!, receiver = null!;
    byte[] callFrame = [];
    int relayedLength;

    RoomRegistry registry = null!;
    readonly byte[] block = new byte[15];

    /// <summary>One connection of the hub, driven from this side of its pipes.</summary>
    sealed class Link(string id) : IDuplexPipe
    {
        public readonly Pipe toService = new(), fromService = new();
        public readonly string id = id;
        public PipeReader Input => toService.Reader;
        public PipeWriter Output => fromService.Writer;

        public ConnectionContext Context()
        {
            var application = new Application(fromService.Reader, toService.Writer);
            return new DefaultConnectionContext(id, this, application);
        }

        sealed class Application(PipeReader input, PipeWriter output) : IDuplexPipe
        {
            public PipeReader Input => input;
            public PipeWriter Output => output;
        }

        public ValueTask<FlushResult> Send(ReadOnlyMemory<byte> frame) => toService.Writer.WriteAsync(frame);

        /// <summary>
        /// Reads frames until one of <paramref name="length"/> bytes (or any frame, for 0) has come
        /// and returns its length; keep-alive pings on the way are passed over.
        /// </summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        public async ValueTask<int> Receive(int length)
        {
            var reader = fromService.Reader;
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                var found = -1;
                while (TryFrame(ref buffer, out var frame))
                {
                    if (length == 0 || frame == length)
                    {
                        found = frame;
                        break;
                    }
                }
                reader.AdvanceTo(buffer.Start, read.Buffer.End);
                if (found >= 0) return found;
                if (read.IsCompleted) throw new InvalidOperationException("the hub closed the connection");
            }
        }

        /// <summary>Takes one length-prefixed frame off the front of <paramref name="buffer"/>.</summary>
        static bool TryFrame(ref ReadOnlySequence<byte> buffer, out int length)
        {
            length = 0;
            var reader = new SequenceReader<byte>(buffer);
            var shift = 0;
            while (true)
            {
                if (!reader.TryRead(out var b)) return false;
                length |= (b & 0x7f) << shift;
                shift += 7;
                if ((b & 0x80) == 0) break;
            }
            if (reader.Remaining < length) return false;
            buffer = buffer.Slice(reader.Consumed + length);
            return true;
        }

        public async Task Handshake(string protocol)
        {
            await Send(Encoding.UTF8.GetBytes("{\"protocol\":\"" + protocol + "\",\"version\":1}\u001e"));
            while (true)
            {
                var read = await fromService.Reader.ReadAsync();
                var end = read.Buffer.PositionOf((byte)0x1e);
                if (end is { } at)
                {
                    fromService.Reader.AdvanceTo(read.Buffer.GetPosition(1, at));
                    return;
                }
                fromService.Reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            }
        }
    }

    [GlobalSetup]
    public async Task Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "threemill-relay-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        app = ServiceHost.Build(["--urls", "http://127.0.0.1:0", "--DataDir", dir, "--Logging:LogLevel:Default", "Warning",
            "--Rooms:MessagesPerSecond", "1000000000", "--Rooms:Burst", "1000000000", "--Rooms:Transport", Transport,
            // The receiving link never speaks: no time-out may end it while the benchmark runs.
            "--Rooms:ClientTimeoutSeconds", "86400"]);
        if (Transport is "sockets" or "door")
        {
            await SetupSockets();
            return;
        }
        var handler = app.Services.GetRequiredService<HubConnectionHandler<RoomsHub>>();
        var protocol = app.Services.GetServices<IHubProtocol>().Single(p => p.Name == "messagepack");

        sender = new Link("sender");
        receiver = new Link("receiver");
        foreach (var link in new[] { sender, receiver })
        {
            _ = handler.OnConnectedAsync(link.Context());
            await link.Handshake(protocol.Name);
            await link.Send(protocol.GetMessageBytes(new InvocationMessage("Hello", ["1"])));
            await link.Receive(0); // Welcome
        }
        await sender.Send(protocol.GetMessageBytes(new InvocationMessage("CreateRoom", [Room, (byte)2, false, true])));
        await sender.Receive(0); // Joined
        await receiver.Send(protocol.GetMessageBytes(new InvocationMessage("JoinRoom", [Room])));
        await receiver.Receive(0); // Joined
        await sender.Receive(0); // PlayerEntered

        // The load tool's call: a sequence number and a time stamp as three int32 arguments.
        var args = new byte[15];
        args[0] = args[5] = args[10] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(args.AsSpan(1), 42);
        callFrame = protocol.GetMessageBytes(new InvocationMessage("Call", [Room, 1, "n", args])).ToArray();
        await sender.Send(callFrame);
        relayedLength = await receiver.Receive(0);
        await SetupRegistry();
    }

    async Task SetupSockets()
    {
        var endpoint = app.Services.GetRequiredService<RoomEndpoint>();
        var protocol = new MessagePackHubProtocol();
        if (Transport == "door")
        {
            loop = new SocketLoop("bench room sockets", e => Console.Error.WriteLine(e));
            socketSender = await SocketLink.OpenDoor("sender", endpoint, loop);
            socketReceiver = await SocketLink.OpenDoor("receiver", endpoint, loop);
        }
        else
        {
            socketSender = SocketLink.Open("sender", endpoint);
            socketReceiver = SocketLink.Open("receiver", endpoint);
        }
        foreach (var link in new[] { socketSender, socketReceiver })
        {
            await link.Send(Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e"));
            await link.Receive(0); // the handshake's answer
            await link.Send(protocol.GetMessageBytes(new InvocationMessage("Hello", ["1"])));
            await link.Receive(0); // Welcome
        }
        await socketSender.Send(protocol.GetMessageBytes(new InvocationMessage("CreateRoom", [Room, (byte)2, false, true])));
        await socketSender.Receive(0); // Joined
        await socketReceiver.Send(protocol.GetMessageBytes(new InvocationMessage("JoinRoom", [Room])));
        await socketReceiver.Receive(0); // Joined
        await socketSender.Receive(0); // PlayerEntered
        var args = new byte[15];
        args[0] = args[5] = args[10] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(args.AsSpan(1), 42);
        callFrame = protocol.GetMessageBytes(new InvocationMessage("Call", [Room, 1, "n", args])).ToArray();
        await socketSender.Send(callFrame);
        relayedLength = await socketReceiver.Receive(0);
        await SetupRegistry();
    }

    /// <summary>
    /// A client's WebSocket joined to one of the endpoint's connections by two in-memory pipes. Each frame it gets
    /// holds whole messages (the endpoint sends no partial ones), so a frame's length tells which message came.
    /// </summary>
    sealed class SocketLink
    {
        readonly WebSocket client;
        readonly byte[] buffer = new byte[64 * 1024];

        SocketLink(WebSocket client) => this.client = client;

        public static SocketLink Open(string id, RoomEndpoint endpoint)
        {
            Pipe up = new(), down = new();
            var client = WebSocket.CreateFromStream(new Duplex(down.Reader.AsStream(), up.Writer.AsStream()), new WebSocketCreationOptions { IsServer = false });
            var server = WebSocket.CreateFromStream(new Duplex(up.Reader.AsStream(), down.Writer.AsStream()), new WebSocketCreationOptions { IsServer = true });
            var socket = new RoomSocket(id, new WebSocketWire(server), endpoint, TimeProvider.System);
            endpoint.connections.Add(socket);
            _ = socket.Run(null);
            return new SocketLink(client);
        }

        /// <summary>A loopback TCP connection whose service side is a <see cref="RawWebSocket"/> on the loop.</summary>
        public static async Task<SocketLink> OpenDoor(string id, RoomEndpoint endpoint, SocketLoop loop)
        {
            using var listen = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            listen.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            listen.Listen();
            var near = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            await near.ConnectAsync(listen.LocalEndPoint!);
            var far = await listen.AcceptAsync();
            far.NoDelay = true;
            var client = WebSocket.CreateFromStream(new System.Net.Sockets.NetworkStream(near, ownsSocket: true), new WebSocketCreationOptions { IsServer = false });
            var socket = new RoomSocket(id, RawWebSocket.Watch(far, loop), endpoint, TimeProvider.System);
            endpoint.connections.Add(socket);
            _ = socket.Run(null);
            return new SocketLink(client);
        }

        public ValueTask Send(ReadOnlyMemory<byte> frame) => client.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>Reads frames until one of <paramref name="length"/> bytes (or any, for 0) came; answers its length.</summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        public async ValueTask<int> Receive(int length)
        {
            while (true)
            {
                var read = await client.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the endpoint closed the connection");
                if (length == 0 || read.Count == length) return read.Count;
            }
        }

        public void Close() => client.Abort();

        sealed class Duplex(Stream input, Stream output) : Stream
        {
            public override bool CanRead => true;
            public override bool CanWrite => true;
            public override bool CanSeek => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() => output.Flush();
            public override Task FlushAsync(CancellationToken cancel) => output.FlushAsync(cancel);
            public override int Read(byte[] buffer, int offset, int count) => input.Read(buffer, offset, count);
            public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) => input.ReadAsync(buffer, cancel);
            public override void Write(byte[] buffer, int offset, int count) => output.Write(buffer, offset, count);
            public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default) => output.WriteAsync(buffer, cancel);
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    async Task SetupRegistry()
    {
        registry = new RoomRegistry(new DropOutbox(), new RoomsSettings { MessagesPerSecond = 1e9, Burst = 1_000_000_000 },
            TimeProvider.System, NullLogger<RoomRegistry>.Instance);
        registry.Connect("a");
        registry.Connect("b");
        await registry.Hello("a", "1");
        await registry.Hello("b", "1");
        await registry.CreateRoom("a", Room, new NewRoomOptions(2, false, true));
        await registry.JoinRoom("b", Room);
        block[0] = block[5] = block[10] = 1;
    }

    sealed class DropOutbox : IRoomOutbox
    {
        public Task Send(string connectionId, string method, object?[] args) => Task.CompletedTask;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        if (Transport is "sockets" or "door")
        {
            socketSender.Close();
            socketReceiver.Close();
            loop?.Stop();
        }
        else
        {
            sender.toService.Writer.Complete();
            receiver.toService.Writer.Complete();
        }
        await app.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "relayed call through the hub")]
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<int> RelayedCall()
    {
        if (Transport is "sockets" or "door")
        {
            await socketSender.Send(callFrame);
            return await socketReceiver.Receive(relayedLength);
        }
        await sender.Send(callFrame);
        return await receiver.Receive(relayedLength);
    }

    [Benchmark(Description = "remote call in the registry alone")]
    public Task RegistryCall() => registry.Call("a", Room, 1, "n", block);
}
