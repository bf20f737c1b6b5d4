using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Server.Tests;

/// <summary>What the service sent one room connection, in order, for a test to wait on (each wait gives up after 5 s).</summary>
internal sealed class HubInbox
{
    readonly Channel<(string method, object?[] args)> heard = Channel.CreateUnbounded<(string, object?[])>();

    public void Put(string method, params object?[] args) => heard.Writer.TryWrite((method, args));

    /// <summary>The next message, whatever its kind.</summary>
    public ValueTask<(string method, object?[] args)> Read(CancellationToken token) => heard.Reader.ReadAsync(token);

    /// <summary>The next message of that kind; others on the way are passed over.</summary>
    public async Task<object?[]> Next(string method)
    {
        using var timeout = Timeout();
        while (true)
        {
            var (m, args) = await heard.Reader.ReadAsync(timeout.Token);
            if (m == method) return args;
        }
    }

    /// <summary>How long a test waits for the service's next message.</summary>
    public static CancellationTokenSource Timeout() => new(TimeSpan.FromSeconds(5));

    /// <summary>Connects, says hello, and waits for the service's welcome; answers the connection's id.</summary>
    public async Task<string> Hello(HubConnection hub)
    {
        await hub.StartAsync();
        await hub.SendAsync("Hello", "1");
        return (string)(await Next(ToClient.Welcome))[0]!;
    }
}
