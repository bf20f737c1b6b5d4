using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// The service's listening sockets, in front of Kestrel. Each new connection is looked at (without reading it) on a
/// <see cref="SocketLoop"/>: a signed-in room connection's WebSocket upgrade is answered here and the connection is
/// served on the loop from then on, with no stream, pipe or thread hand-off between its socket and the room; every
/// other connection (and any upgrade this door would answer differently) is handed to Kestrel untouched, to be
/// served as it always was. Rooms:SocketThreads=0 leaves every connection to Kestrel.
///
/// Every connection the door accepts counts against its address's open connections and against Kestrel's
/// MaxConcurrentConnections, whoever serves it, until it closes; a room upgrade also counts against its address's
/// upgrades under way until it is answered. One over a cap is closed at once. The accept loop outlives every error: out of file handles or memory, it waits a moment and
/// accepts again.
/// </summary>
internal sealed class RoomDoor : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    /// <summary>How long a new connection may take to say what it is before Kestrel gets it as it is.</summary>
    static readonly TimeSpan LookLimit = TimeSpan.FromSeconds(2);

    /// <summary>How long the accept loop rests after an error other than a caller's reset (out of handles, say).</summary>
    static readonly TimeSpan AcceptRest = TimeSpan.FromMilliseconds(20);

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
    readonly RoomsSettings settings;
    readonly IOptions<KestrelServerOptions> kestrel;
    readonly Lock admitting = new();
    readonly Dictionary<IPAddress, Caller> callers = new();
    readonly CountedLog acceptFailures, refusedAddress, refusedUpgrades, refusedTotal, handlerFailures, signInFailures;
    int next, served, held, roomHeld;

    // The endpoint and the accounts are looked up when a room connection first needs them: the server is made with
    // its listeners (this door among them), and some of what they need is made with the server.
    public RoomDoor(IOptions<SocketTransportOptions> transport, ILoggerFactory logs, IServiceProvider services,
        RoomsSettings settings, TimeProvider time, IHostApplicationLifetime lifetime, IOptions<KestrelServerOptions> kestrel)
    {
        this.transport = transport.Value;
        this.settings = settings;
        this.kestrel = kestrel;
        acceptFailures = new(time);
        refusedAddress = new(time);
        refusedUpgrades = new(time);
        refusedTotal = new(time);
        handlerFailures = new(time);
        signInFailures = new(time);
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

    /// <summary>Connections accepted here and open now, whoever serves them (the door or Kestrel).</summary>
    public int openConnections => Volatile.Read(ref held);

    /// <summary>Room connections served here and open now.</summary>
    public int openRoomConnections => Volatile.Read(ref roomHeld);

    /// <summary>What one address holds now: open connections, and room upgrades under way (for tests and diagnostics).</summary>
    public (int open, int upgrading) Held(IPAddress address)
    {
        lock (admitting) return callers.TryGetValue(Normal(address), out var c) ? (c.open, c.upgrading) : (0, 0);
    }

    static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    sealed class Caller
    {
        public int open, upgrading;
    }

    // A new connection's place under the caps, or null (with the refusal logged) when it has none.
    Admission? Admit(Socket socket)
    {
        var address = socket.RemoteEndPoint is IPEndPoint remote ? Normal(remote.Address) : IPAddress.None;
        string? refusal = null;
        CountedLog? kind = null;
        int count = 0;
        lock (admitting)
        {
            // Read here: Kestrel's settings are complete only once it starts, after it made its listeners.
            if (kestrel.Value.Limits.MaxConcurrentConnections is { } most && held >= most)
                (refusal, kind, count) = ("the service holds Kestrel's MaxConcurrentConnections", refusedTotal, held);
            else
            {
                if (!callers.TryGetValue(address, out var c)) callers[address] = c = new Caller();
                if (c.open >= Math.Max(1, settings.MaxConnectionsPerAddress))
                    (refusal, kind, count) = ("its address holds as many open connections as one may", refusedAddress, c.open);
                else
                {
                    c.open++;
                    held++;
                    return new Admission(this, address);
                }
                if (c.open == 0) callers.Remove(address);
            }
        }
        if (kind!.Count(out var refused))
            log.LogWarning("{Count} connection(s) refused, the latest from {Address}: {Refusal} ({Held})", refused, address, refusal, count);
        return null;
    }

    // A room upgrade of the address begins: false (with the refusal logged) when it has as many under way as it may.
    bool BeginUpgrade(IPAddress address)
    {
        int count;
        lock (admitting)
        {
            if (!callers.TryGetValue(address, out var c)) return false;
            if (c.upgrading < Math.Max(1, settings.MaxUpgradesPerAddress))
            {
                c.upgrading++;
                return true;
            }
            count = c.upgrading;
        }
        if (refusedUpgrades.Count(out var refused))
            log.LogWarning("{Count} connection(s) refused, the latest from {Address}: its address has as many room upgrades under way as one may ({Held})", refused, address, count);
        return false;
    }

    void Release(IPAddress address, bool upgrading, bool open)
    {
        lock (admitting)
        {
            if (!callers.TryGetValue(address, out var c)) return;
            if (upgrading) c.upgrading--;
            if (open)
            {
                c.open--;
                held--;
            }
            if (c.open <= 0) callers.Remove(address);
        }
    }

    /// <summary>One accepted connection's share of the caps, each part given back once.</summary>
    internal sealed class Admission(RoomDoor door, IPAddress address)
    {
        public readonly IPAddress address = address;

        int upgrading, open = 1;

        /// <summary>It shows the start of a room upgrade: false when its address has as many under way as it may.</summary>
        public bool Upgrading()
        {
            if (Volatile.Read(ref upgrading) == 1) return true;
            if (!door.BeginUpgrade(address)) return false;
            if (Interlocked.Exchange(ref upgrading, 1) == 1) door.Release(address, upgrading: true, open: false);
            return true;
        }

        /// <summary>No longer under way: a room connection now, or Kestrel's.</summary>
        public void Decided()
        {
            if (Interlocked.Exchange(ref upgrading, 0) == 1) door.Release(address, upgrading: true, open: false);
        }

        public void Closed()
        {
            var stillUpgrading = Interlocked.Exchange(ref upgrading, 0) == 1;
            var stillOpen = Interlocked.Exchange(ref open, 0) == 1;
            if (stillUpgrading || stillOpen) door.Release(address, stillUpgrading, stillOpen);
        }
    }

    void AcceptFailed(Exception e)
    {
        if (acceptFailures.Count(out var count))
            log.LogError("accepting a connection failed {Count} time(s) in the last second, still accepting: {Cause}", count, e.Message);
    }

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

    void Failed(Exception e)
    {
        if (handlerFailures.Count(out var count)) log.LogError(e, "a room socket's handler failed ({Count} time(s) since the last line)", count);
    }

    void Sweep()
    {
        var now = time.GetTimestamp();
        foreach (var look in looking.Keys)
        {
            try
            {
                look.Sweep(now);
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
        readonly Channel<(Socket, Admission)> forKestrel = Channel.CreateUnbounded<(Socket, Admission)>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
        readonly CancellationTokenSource stopping = new();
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
            while (!stopping.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await listen.AcceptAsync().ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted && !stopping.IsCancellationRequested)
                {
                    continue;
                }
                catch (Exception e) when (!stopping.IsCancellationRequested)
                {
                    // Out of file handles, buffers or memory, or anything else: the connections waiting in the
                    // queue are taken once it passes, so the service never listens without accepting.
                    door.AcceptFailed(e);
                    try
                    {
                        await Task.Delay(AcceptRest, stopping.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                    continue;
                }
                catch (Exception)
                {
                    break;
                }
                var admission = door.Admit(socket);
                if (admission is null)
                {
                    socket.Dispose();
                    continue;
                }
                try
                {
                    socket.NoDelay = door.transport.NoDelay;
                    socket.Blocking = false;
                    var loop = door.loops.Value[(int)((uint)Interlocked.Increment(ref door.next) % (uint)door.threads)];
                    var look = new Looker(door, this, socket, loop, admission);
                    door.looking[look] = 0;
                    look.Watch();
                }
                catch (Exception e)
                {
                    door.AcceptFailed(e);
                    socket.Dispose();
                    admission.Closed();
                }
            }
            forKestrel.Writer.TryComplete();
        }

        /// <summary>A connection that is not the room sockets' to serve, unread, for Kestrel.</summary>
        public void Pass(Socket socket, Admission admission)
        {
            admission.Decided();
            try
            {
                socket.Blocking = true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                socket.Dispose();
                admission.Closed();
                return;
            }
            if (!forKestrel.Writer.TryWrite((socket, admission)))
            {
                socket.Dispose();
                admission.Closed();
            }
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // The connection made of the socket owns it.
#pragma warning disable CA2000
            while (await forKestrel.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
            {
                if (!forKestrel.Reader.TryRead(out var next)) continue;
                var (socket, admission) = next;
                ConnectionContext connection;
                try
                {
                    connection = factory.Create(socket);
                }
                catch (Exception)
                {
                    socket.Dispose();
                    admission.Closed();
                    throw;
                }
                // Kestrel's from here: its share of the caps is given back when Kestrel is done with it.
                connection.ConnectionClosed.Register(static a => ((Admission)a!).Closed(), admission);
                return connection;
            }
#pragma warning restore CA2000
            return null;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await stopping.CancelAsync().ConfigureAwait(false);
            listen.Dispose();
            await accepting.ConfigureAwait(false);
        }

        public async ValueTask DisposeAsync()
        {
            await stopping.CancelAsync().ConfigureAwait(false);
            listen.Dispose();
            await accepting.ConfigureAwait(false);
            while (forKestrel.Reader.TryRead(out var left))
            {
                left.Item1.Dispose();
                left.Item2.Closed();
            }
            factory.Dispose();
            stopping.Dispose();
        }
    }

    // A new connection until it is known to be a room connection (served here) or not (passed to Kestrel).
    sealed class Looker(RoomDoor door, Listener listener, Socket socket, SocketLoop loop, Admission admission) : ISocketReady
    {
        /// <summary>Bytes past which the connection is a room upgrade under way: "GET /rooms" and one more.</summary>
        static readonly int UpgradeBegun = "GET /".Length + ServicePaths.Rooms.Length + 1;

        public readonly long since = door.time.GetTimestamp();
        readonly byte[] peeked = new byte[RoomUpgrade.Longest];
        long key;
        // 1 while one thread decides for this connection: the loop looking, the sweep passing it on, the pool taking it.
        int deciding;
        // Set once the start of a room upgrade was seen: from then on it has the handshake's time, then it is closed.
        volatile bool upgrading;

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
            var verdict = RoomUpgrade.Read(peeked.AsSpan(0, n), ServicePaths.Rooms, out var upgrade);
            if (verdict != RoomUpgrade.Verdict.NotOurs && n >= UpgradeBegun && !upgrading)
            {
                // A room upgrade under way: only so many at once from one address.
                if (!admission.Upgrading())
                {
                    Drop();
                    return;
                }
                upgrading = true;
            }
            switch (verdict)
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

        /// <summary>The sweep's look: a silent connection goes to Kestrel as it is, an upgrade out of time is closed.</summary>
        public void Sweep(long now)
        {
            var age = door.time.GetElapsedTime(since, now);
            if (upgrading ? age.TotalSeconds < door.settings.HandshakeSeconds : age < LookLimit) return;
            if (Interlocked.CompareExchange(ref deciding, 1, 0) != 0) return;
            if (upgrading) Drop();
            else Pass();
        }

        void Pass()
        {
            Forget();
            listener.Pass(socket, admission);
        }

        void Drop()
        {
            Forget();
            socket.Dispose();
            admission.Closed();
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
                if (door.signInFailures.Count(out var count))
                    door.log.LogError(e, "a room connection's sign-in could not be checked ({Count} time(s) since the last line)", count);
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
            RawWebSocket wire;
            try
            {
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
                wire = new RawWebSocket(socket, loop, key);
                loop.Swap(key, wire);
            }
            catch (ObjectDisposedException)
            {
                Drop();
                return;
            }
            if (refusal is not null)
            {
                _ = wire.SendRaw(Encoding.ASCII.GetBytes("HTTP/1.1 " + refusal));
                wire.Dispose();
                admission.Closed();
                return;
            }
            door.open[wire] = 0;
            Interlocked.Increment(ref door.served);
            Interlocked.Increment(ref door.roomHeld);
            try
            {
                await wire.SendRaw(upgrade.Answer()).ConfigureAwait(false);
                admission.Decided();
                // As Kestrel notes each of its connections, so the door's are in the same log.
                door.log.LogDebug("room connection {Connection} from {Address} opened ({Open} connections open)", id, admission.address, door.openConnections);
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
                Interlocked.Decrement(ref door.roomHeld);
                admission.Closed();
                door.log.LogDebug("room connection {Connection} closed", id);
            }
        }
    }
}
