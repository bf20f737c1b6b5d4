using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Threemill.Server.Accounts;

namespace Threemill.Server.Rooms;

/// <summary>
/// The service's listening sockets, in front of Kestrel. Each new connection is looked at (without reading it) on a
/// <see cref="SocketLoop"/>: a signed-in room connection's WebSocket upgrade is answered here and the connection is
/// served on the loop from then on, with no stream, pipe or thread hand-off between its socket and the room; every
/// other connection (and any upgrade this door would answer differently) is handed to Kestrel untouched, to be
/// served as it always was. Rooms:SocketThreads=0 leaves every connection to Kestrel.
/// </summary>
internal sealed class RoomDoor : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    /// <summary>How long a new connection may take to say what it is before Kestrel gets it as it is.</summary>
    static readonly TimeSpan LookLimit = TimeSpan.FromSeconds(2);

    readonly SocketTransportOptions transport;
    readonly ILoggerFactory logs;
    readonly ILogger log;
    readonly IServiceProvider services;
    readonly TimeProvider time;
    readonly int threads;
    readonly Lazy<SocketLoop[]> loops;
    readonly ConcurrentDictionary<Looker, byte> looking = new();
    readonly ConcurrentDictionary<RawWebSocket, byte> open = new();
    readonly ITimer sweep;
    int next, served;

    // The endpoint and the accounts are looked up when a room connection first needs them: the server is made with
    // its listeners (this door among them), and some of what they need is made with the server.
    public RoomDoor(IOptions<SocketTransportOptions> transport, ILoggerFactory logs, IServiceProvider services,
        RoomsSettings settings, TimeProvider time, IHostApplicationLifetime lifetime)
    {
        this.transport = transport.Value;
        this.logs = logs;
        log = logs.CreateLogger<RoomDoor>();
        this.services = services;
        this.time = time;
        threads = settings.SocketThreadCount;
        loops = new(() => Enumerable.Range(0, threads).Select(i => new SocketLoop($"room sockets {i}", Failed)).ToArray());
        sweep = time.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
        // Room connections are not Kestrel's, so its shutdown does not end them: the service's does.
        lifetime.ApplicationStopping.Register(AbortAll);
    }

    RoomEndpoint endpoint => services.GetRequiredService<RoomEndpoint>();
    AccountService accounts => services.GetRequiredService<AccountService>();

    /// <summary>Room connections answered here since the service started.</summary>
    public int roomConnections => Volatile.Read(ref served);

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        Socket listen;
        try
        {
            listen = transport.CreateBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // As Kestrel's own transport says it, so the host reports a taken port as it always has.
            throw new AddressInUseException(e.Message, e);
        }
        try
        {
            listen.Listen(transport.Backlog);
        }
        catch
        {
            listen.Dispose();
            throw;
        }
        var factory = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            IOQueueCount = transport.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = transport.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = transport.MaxReadBufferSize,
            MaxWriteBufferSize = transport.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = transport.UnsafePreferInlineScheduling,
        }, logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        // Kestrel owns the listener from here and disposes of it.
#pragma warning disable CA2000
        return new ValueTask<IConnectionListener>(new Listener(this, listen, factory));
#pragma warning restore CA2000
    }

    void Failed(Exception e) => log.LogError(e, "a room socket's handler failed");

    void Sweep()
    {
        var now = time.GetTimestamp();
        foreach (var look in looking.Keys)
        {
            try
            {
                if (time.GetElapsedTime(look.since, now) >= LookLimit) look.Expired();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed under the sweep: gone either way.
            }
        }
    }

    void AbortAll()
    {
        foreach (var wire in open.Keys) wire.Abort();
    }

    public void Dispose()
    {
        sweep.Dispose();
        AbortAll();
        if (loops.IsValueCreated)
            foreach (var loop in loops.Value) loop.Stop();
    }

    // One bound address: accepted sockets are looked at on the loops; Kestrel's come out of AcceptAsync.
    sealed class Listener : IConnectionListener
    {
        readonly RoomDoor door;
        readonly Socket listen;
        readonly SocketConnectionContextFactory factory;
        readonly Channel<Socket> forKestrel = Channel.CreateUnbounded<Socket>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
        readonly Task accepting;

        public Listener(RoomDoor door, Socket listen, SocketConnectionContextFactory factory)
        {
            this.door = door;
            this.listen = listen;
            this.factory = factory;
            EndPoint = listen.LocalEndPoint!;
            accepting = Accept();
        }

        public EndPoint EndPoint { get; }

        async Task Accept()
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = await listen.AcceptAsync().ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
                {
                    continue;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    break;
                }
                try
                {
                    socket.NoDelay = door.transport.NoDelay;
                    socket.Blocking = false;
                    var loop = door.loops.Value[(int)((uint)Interlocked.Increment(ref door.next) % (uint)door.threads)];
                    var look = new Looker(door, this, socket, loop);
                    door.looking[look] = 0;
                    look.Watch();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    socket.Dispose();
                }
            }
            forKestrel.Writer.TryComplete();
        }

        /// <summary>A connection that is not the room sockets' to serve, unread, for Kestrel.</summary>
        public void Pass(Socket socket)
        {
            socket.Blocking = true;
            if (!forKestrel.Writer.TryWrite(socket)) socket.Dispose();
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // The connection made of the socket owns it.
#pragma warning disable CA2000
            while (await forKestrel.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
                if (forKestrel.Reader.TryRead(out var socket)) return factory.Create(socket);
#pragma warning restore CA2000
            return null;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            listen.Dispose();
            await accepting.ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            listen.Dispose();
            await accepting.ConfigureAwait(false);
            while (forKestrel.Reader.TryRead(out var socket)) socket.Dispose();
            factory.Dispose();
        }
    }

    // A new connection until it is known to be a room connection (served here) or not (passed to Kestrel).
    sealed class Looker(RoomDoor door, Listener listener, Socket socket, SocketLoop loop) : ISocketReady
    {
        public readonly long since = door.time.GetTimestamp();
        readonly byte[] peeked = new byte[RoomUpgrade.Longest];
        long key;
        // 1 while one thread decides for this connection: the loop looking, the sweep passing it on, the pool taking it.
        int deciding;

        public void Watch()
        {
            // The key first: the loop may call this the moment the socket is watched.
            key = loop.Add(this);
            loop.Watch(key, socket);
        }

        public void Ready(uint events)
        {
            if (Interlocked.Exchange(ref deciding, 1) != 0) return;
            int n;
            SocketError error;
            try
            {
                n = socket.Receive(peeked, SocketFlags.Peek, out error);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (error == SocketError.WouldBlock)
            {
                Volatile.Write(ref deciding, 0);
                return;
            }
            if (error != SocketError.Success || n == 0)
            {
                Drop();
                return;
            }
            switch (RoomUpgrade.Read(peeked.AsSpan(0, n), ServicePaths.Rooms, out var upgrade))
            {
                case RoomUpgrade.Verdict.NeedMore:
                    Volatile.Write(ref deciding, 0);
                    return;
                case RoomUpgrade.Verdict.NotOurs:
                    Pass();
                    return;
                default:
                    // The sign-in may read the database: not on the loop's thread.
                    ThreadPool.UnsafeQueueUserWorkItem(u => _ = Take(u), upgrade!, preferLocal: false);
                    return;
            }
        }

        public void Expired()
        {
            if (Interlocked.CompareExchange(ref deciding, 1, 0) == 0) Pass();
        }

        void Pass()
        {
            Forget();
            listener.Pass(socket);
        }

        void Drop()
        {
            Forget();
            socket.Dispose();
        }

        void Forget()
        {
            door.looking.TryRemove(this, out _);
            loop.Remove(key, socket);
        }

        async Task Take(RoomUpgrade upgrade)
        {
            string? account;
            try
            {
                account = door.accounts.Validate(upgrade.token)?.Uid;
            }
            catch (Exception e)
            {
                door.log.LogError(e, "a room connection's sign-in could not be checked");
                account = null;
            }
            // Not signed in: the pipeline says so as it does to any request (and counts it).
            if (account is null)
            {
                Pass();
                return;
            }
            door.looking.TryRemove(this, out _);
            var connections = door.endpoint.connections;
            var id = RoomEndpoint.NewId();
            var refusal = upgrade.negotiated is not { } token ? null : connections.TakeNegotiated(token, account, out id) switch
            {
                Negotiated.Unknown => "404 Not Found\r\nContent-Type: text/plain\r\nContent-Length: 26\r\n\r\nNo Connection with that ID",
                Negotiated.OtherAccount => "403 Forbidden\r\nContent-Length: 0\r\n\r\n",
                _ => null,
            };
            // The request is read off the socket now: what follows it is the WebSocket's.
            var taken = 0;
            while (taken < upgrade.length)
            {
                var n = socket.Receive(peeked, 0, upgrade.length - taken, SocketFlags.None, out var error);
                if (error != SocketError.Success || n == 0)
                {
                    Drop();
                    return;
                }
                taken += n;
            }
            var wire = new RawWebSocket(socket, loop, key);
            loop.Swap(key, wire);
            if (refusal is not null)
            {
                _ = wire.SendRaw(Encoding.ASCII.GetBytes("HTTP/1.1 " + refusal));
                wire.Dispose();
                return;
            }
            door.open[wire] = 0;
            Interlocked.Increment(ref door.served);
            try
            {
                await wire.SendRaw(upgrade.Answer()).ConfigureAwait(false);
                await door.endpoint.Serve(wire, id, account).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                door.log.LogDebug(e, "room connection {Connection} ended", id);
            }
            finally
            {
                door.open.TryRemove(wire, out _);
                wire.Dispose();
            }
        }
    }
}
