using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Threemill.Server.Tests;

/// <summary>
/// Copies bytes both ways between loopback connections and a database server, so a test can take the database away
/// (<see cref="Cut"/>, then <see cref="Open"/> again on the same port) or keep its answers back (<see cref="Hold"/>,
/// counting the ones waiting, until <see cref="Release"/>), all of them or all after the next few. It runs on threads of its own with blocking calls: many
/// services start at once at the start of a test run and hold the pool while they do, and a relay on the pool then
/// passed on the first connection after the driver's 5 s connect time-out.
/// </summary>
sealed class DatabaseRelay(string host, int port) : IDisposable
{
    readonly object gate = new();
    readonly List<Socket> open = [];
    readonly ManualResetEventSlim flowing = new(true);
    TcpListener? listener;
    int heldAnswers;
    int passing;

    public int Port { get; private set; }

    public int HeldAnswers => Volatile.Read(ref heldAnswers);

    /// <summary>Starts listening: on a free port the first time, on the same port after <see cref="Cut"/>.</summary>
    public void Open()
    {
        var next = new TcpListener(IPAddress.Loopback, Port);
        next.Start();
        Port = ((IPEndPoint)next.LocalEndpoint).Port;
        lock (gate) listener = next;
        Run(() => Accept(next));
    }

    /// <summary>Drops every connection and stops listening.</summary>
    public void Cut()
    {
        lock (gate)
        {
            listener?.Dispose();
            listener = null;
            foreach (var socket in open) socket.Dispose();
            open.Clear();
        }
    }

    /// <summary>Keeps the server's answers back, after letting the next <paramref name="passing"/> of them through.</summary>
    public void Hold(int passing = 0)
    {
        lock (gate) this.passing = passing;
        flowing.Reset();
    }

    public void Release() => flowing.Set();

    /// <summary>Waits until at least <paramref name="count"/> answers of the server are held back.</summary>
    public bool AwaitHeld(int count, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            while (heldAnswers < count)
            {
                var left = bound - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return heldAnswers >= count;
            }
            return true;
        }
    }

    static void Run(ThreadStart work) => new Thread(work) { IsBackground = true }.Start();

    void Accept(TcpListener from)
    {
        while (true)
        {
            Socket client;
            try { client = from.AcceptSocket(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            var server = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try { server.Connect(host, port); }
            catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
            lock (gate)
            {
                open.Add(client);
                open.Add(server);
            }
            Run(() => Pump(client, server, answers: false));
            Run(() => Pump(server, client, answers: true));
        }
    }

    void Pump(Socket from, Socket to, bool answers)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = from.Receive(buffer);
                if (n == 0) break;
                if (answers && !flowing.IsSet && !PassOne())
                {
                    lock (gate)
                    {
                        heldAnswers++;
                        Monitor.PulseAll(gate);
                    }
                    flowing.Wait();
                    lock (gate) heldAnswers--;
                }
                to.Send(buffer.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        from.Dispose();
        to.Dispose();
    }

    bool PassOne()
    {
        lock (gate)
        {
            if (passing == 0) return false;
            passing--;
            return true;
        }
    }

    public void Dispose()
    {
        flowing.Set();
        Cut();
        flowing.Dispose();
    }
}
