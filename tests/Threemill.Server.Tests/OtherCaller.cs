using System.Net;
using System.Net.Sockets;

namespace Threemill.Server.Tests;

/// <summary>
/// An HTTP client whose requests reach the service from another loopback address (127.0.0.2, ...), so a test can
/// play two callers on one machine: Linux answers the whole 127/8 block on the loopback device.
/// </summary>
public static class OtherCaller
{
    public static HttpClient Client(ServiceApp service, string address)
    {
        var local = IPAddress.Parse(address);
        var handler = new SocketsHttpHandler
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
        return new HttpClient(handler) { BaseAddress = service.url };
    }
}
