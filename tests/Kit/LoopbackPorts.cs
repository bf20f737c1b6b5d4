using System.Net;
using System.Net.Sockets;

namespace Threemill.Testing;

/// <summary>
/// Free loopback ports for a service that another process binds a moment later. A port the kernel picks (port 0)
/// comes from the range it also hands to outgoing connections, so between the probe and the bind any client socket
/// on the machine can take it; these come from outside that range, and a probe checks that nothing holds one now.
/// </summary>
public static class LoopbackPorts
{
    static readonly (int from, int to) outside = Outside();

    public static int Free()
    {
        var (from, to) = outside;
        for (var tries = 0; tries < 1000; tries++)
        {
            var port = Random.Shared.Next(from, to);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException($"no free loopback port between {from} and {to}");
    }

    /// <summary>The wider of the two stretches outside the client range (upper bound exclusive).</summary>
    static (int, int) Outside()
    {
        var (low, high) = ClientRange();
        return low - 10_000 >= 65_535 - high ? (10_000, low) : (high + 1, 65_536);
    }

    static (int, int) ClientRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return (int.Parse(parts[0]), int.Parse(parts[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            // The kernel's usual range.
            return (32_768, 60_999);
        }
    }
}
