using System.Net.Sockets;
using System.Text;

namespace Threemill.Platform;

/// <summary>
/// Hands a received link to the window already running on a profile. A running window listens on a unix socket in
/// its profile folder, next to the profile's lock, readable and writable by the user alone; a second start with
/// <c>--link</c> connects, sends the link as one line and waits for "ok". Nothing but one line of a link's length is
/// read from a connection, and the link is only reported, never run.
/// </summary>
public sealed class LinkHandoff : IDisposable
{
    public const string SocketName = "link.sock";
    const string Ok = "ok";
    static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(3);

    readonly Socket listener;
    readonly string path;
    readonly Action<string> received;
    readonly Action<string> log;
    readonly CancellationTokenSource stop = new();

    LinkHandoff(Socket listener, string path, Action<string> received, Action<string> log)
    {
        this.listener = listener;
        this.path = path;
        this.received = received;
        this.log = log;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Starts listening for the profile whose folder is <paramref name="profileDir"/>; call it only while holding the
    /// profile's lock. Null when the system offers no unix sockets there (the window then simply takes no hand-offs).
    /// </summary>
    public static LinkHandoff? Listen(string profileDir, Action<string> received, Action<string> log)
    {
        var path = Path.Combine(profileDir, SocketName);
        Socket? socket = null;
        try
        {
            // The lock is ours, so a socket file left here belongs to a window that is gone.
            File.Delete(path);
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            var handoff = new LinkHandoff(socket, path, received, log);
            socket = null;
            return handoff;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            log($"links are not handed to this window: {e.Message}");
            return null;
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>Hands the link to the window running on the profile folder; false when none took it.</summary>
    public static bool TrySend(string profileDir, string link)
    {
        var path = Path.Combine(profileDir, SocketName);
        if (!File.Exists(path) || link.Length > ReferralWire.MaxLinkLength || link.Contains('\n')) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.ReceiveTimeout = socket.SendTimeout = (int)ReplyWait.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            var reply = new byte[8];
            var n = socket.Receive(reply);
            return Encoding.UTF8.GetString(reply, 0, n).TrimEnd() == Ok;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hands the link to a running window: the named profile's, or else (no name) the first running one in the order
    /// the profiles were made. False when no window took it.
    /// </summary>
    public static bool TrySendToRunning(string? profile, string link, string? root = null)
    {
        var profiles = Path.Combine(root ?? ProfileLock.DataRoot(), "profiles");
        if (profile is not null) return TrySend(Path.Combine(profiles, profile), link);
        if (!Directory.Exists(profiles)) return false;
        var names = Directory.GetDirectories(profiles).Select(Path.GetFileName).OfType<string>()
            .OrderBy(n => int.TryParse(n, out var i) ? i : int.MaxValue).ThenBy(n => n, StringComparer.Ordinal);
        return names.Any(n => TrySend(Path.Combine(profiles, n), link));
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    if (await ReadLine(client).ConfigureAwait(false) is { } link)
                    {
                        received(link);
                        await client.SendAsync(Encoding.UTF8.GetBytes(Ok + "\n"), stop.Token).ConfigureAwait(false);
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    log($"a handed link was not taken: {e.Message}");
                }
            }
        }
    }

    // One line of at most a link's length, within the reply wait; anything else is dropped.
    async Task<string?> ReadLine(Socket client)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        wait.CancelAfter(ReplyWait);
        var buffer = new byte[ReferralWire.MaxLinkLength * 4 + 2];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await client.ReceiveAsync(buffer.AsMemory(length), wait.Token).ConfigureAwait(false);
            if (n == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0)
            {
                try
                {
                    var line = new UTF8Encoding(false, true).GetString(buffer, 0, end).TrimEnd('\r');
                    return line.Length is > 0 and <= ReferralWire.MaxLinkLength && !line.Any(char.IsControl) ? line : null;
                }
                catch (DecoderFallbackException)
                {
                    return null;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        stop.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
