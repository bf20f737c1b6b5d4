using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>What a socket watched by a <see cref="SocketLoop"/> does when the loop sees it ready.</summary>
internal interface ISocketReady
{
    /// <summary>On the loop's thread: the socket became readable, writable or closed (<see cref="SocketLoop"/>'s event bits).</summary>
    void Ready(uint events);
}

/// <summary>
/// One thread waiting on many sockets at once (Linux's epoll, edge-triggered): each time a socket becomes readable or
/// writable the loop calls its handler on this thread, which reads and writes it without blocking until it would
/// block. A room connection's relayed calls run here from read to the opponent's socket, so a call costs no hand-off
/// between threads at all.
/// </summary>
internal sealed class SocketLoop
{
    public const uint In = 0x001, Out = 0x004, Error = 0x008, HangUp = 0x010, ReadHangUp = 0x2000;
    const uint EdgeTriggered = 1u << 31;
    const int AddWatch = 1, Delete = 2, CloseOnExec = 0x80000, Interrupted = 4, Batch = 256, WaitMilliseconds = 500;

    /// <summary>True where the loop can run: Linux on the two processors whose epoll event layout it knows.</summary>
    public static bool Supported =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    // struct epoll_event is packed on x86-64 (12 bytes, data at 4) and naturally aligned elsewhere (16, data at 8).
    static readonly int stride = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    static readonly int dataAt = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    sealed class Registration(long key, ISocketReady handler)
    {
        public readonly long key = key;
        public volatile ISocketReady handler = handler;
    }

    readonly int epoll;
    readonly Lock gate = new();
    readonly Action<Exception> failed;
    volatile Registration?[] slots = new Registration?[64];
    readonly Stack<int> free = new();
    int used, generation;
    volatile bool stopping;

    public SocketLoop(string name, Action<Exception> failed)
    {
        this.failed = failed;
        epoll = epoll_create1(CloseOnExec);
        if (epoll < 0) throw new SocketException(Marshal.GetLastPInvokeError());
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    /// <summary>
    /// A place for a socket's handler, named by the key it answers (to <see cref="Watch"/>, <see cref="Swap"/> and
    /// <see cref="Remove"/>): the handler knows its key before the loop can call it.
    /// </summary>
    public long Add(ISocketReady handler)
    {
        lock (gate)
        {
            var slot = free.Count > 0 ? free.Pop() : used++;
            if (slot == slots.Length)
            {
                var larger = new Registration?[slots.Length * 2];
                slots.CopyTo(larger, 0);
                slots = larger;
            }
            var key = (long)(uint)++generation << 32 | (uint)slot;
            slots[slot] = new Registration(key, handler);
            return key;
        }
    }

    /// <summary>Starts watching the socket for the handler added under the key; its first call may come at once.</summary>
    public void Watch(long key, Socket socket)
    {
        var e = new byte[stride];
        BitConverter.TryWriteBytes(e.AsSpan(0, 4), In | Out | ReadHangUp | EdgeTriggered);
        BitConverter.TryWriteBytes(e.AsSpan(dataAt, 8), key);
        if (epoll_ctl(epoll, AddWatch, (int)socket.SafeHandle.DangerousGetHandle(), e) < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            Forget(key);
            throw new SocketException(error);
        }
    }

    /// <summary>Hands the socket's readiness to another handler from now on.</summary>
    public void Swap(long key, ISocketReady handler)
    {
        if (slots[(int)key] is { } r && r.key == key) r.handler = handler;
    }

    /// <summary>Stops watching the socket (before it is closed or handed on); once is enough, twice does no harm.</summary>
    public void Remove(long key, Socket socket)
    {
        if (!Forget(key)) return;
        try
        {
            epoll_ctl(epoll, Delete, (int)socket.SafeHandle.DangerousGetHandle(), new byte[stride]);
        }
        catch (ObjectDisposedException)
        {
            // Closed already, which took it off the list too.
        }
    }

    bool Forget(long key)
    {
        lock (gate)
        {
            var slot = (int)key;
            if (slots[slot] is not { } r || r.key != key) return false;
            slots[slot] = null;
            free.Push(slot);
            return true;
        }
    }

    /// <summary>Lets the loop's thread end (within its wait) and close its epoll.</summary>
    public void Stop() => stopping = true;

    void Run()
    {
        var events = GC.AllocateArray<byte>(stride * Batch, pinned: true);
        while (!stopping)
        {
            var n = epoll_wait(epoll, events, Batch, WaitMilliseconds);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                failed(new SocketException(Marshal.GetLastPInvokeError()));
                break;
            }
            var table = slots;
            for (var i = 0; i < n; i++)
            {
                var at = i * stride;
                var bits = BitConverter.ToUInt32(events, at);
                var key = BitConverter.ToInt64(events, at + dataAt);
                var slot = (int)key;
                if ((uint)slot >= (uint)table.Length) table = slots;
                if (table[slot] is not { } r || r.key != key) continue;
                try
                {
                    r.handler.Ready(bits);
                }
                catch (Exception e)
                {
                    failed(e);
                }
            }
        }
        close(epoll);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_ctl(int epfd, int op, int fd, byte[] ev);

    [DllImport("libc", SetLastError = true)]
    static extern int epoll_wait(int epfd, byte[] events, int maxevents, int timeout);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
