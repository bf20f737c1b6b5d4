using System.Net;
using System.Net.Sockets;

namespace Threemill.Testing;

/// <summary>
/// HTTP connections that reach a service on this machine from another loopback address (127.0.0.2, ...), so one
/// machine can play several callers: Linux answers the whole 127/8 block on the loopback device.
/// </summary>
public static class LoopbackCaller
{
    public static SocketsHttpHandler From(string address)
    {
        var local = IPAddress.Parse(address);
        return new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
    }
}
