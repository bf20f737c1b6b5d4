using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;

namespace Threemill.Bench;

/// <summary>
/// One remote call relayed through the room hub as the service runs it: the sender's MessagePack
/// frame goes into its connection's input pipe, the hub parses and dispatches it, the registry checks
/// it and sends it on, and the benchmark reads the frame the opponent's connection writes. No socket,
/// so what is left is the service's own work (and every byte it allocates, on whatever thread) per call.
/// The second benchmark is the registry alone, with an outbox that drops what it is given.
/// </summary>
[MemoryDiagnoser]
public class RelayBench
{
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
            "--Rooms:MessagesPerSecond", "1000000000", "--Rooms:Burst", "1000000000"]);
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
        sender.toService.Writer.Complete();
        receiver.toService.Writer.Complete();
        await app.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "relayed call through the hub")]
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<int> RelayedCall()
    {
        await sender.Send(callFrame);
        return await receiver.Receive(relayedLength);
    }

    [Benchmark(Description = "remote call in the registry alone")]
    public Task RegistryCall() => registry.Call("a", Room, 1, "n", block);
}
