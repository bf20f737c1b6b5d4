/*
 * Opens SignalR connections to a node's rooms hub and turns what the hub sends into entries in an
 * inbox that a test reads one by one. The constructor only builds the connection and registers its
 * handlers; Open then waits for the hello, so a caller gets a connection that is ready for calls.
 * Rooms holds two such connections and closes both.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Server.Tests;
/// <summary>The two players' room connections to one node.</summary>
sealed class Rooms(NodeConnection master, NodeConnection other) : IAsyncDisposable
{
    public readonly NodeConnection master = master;
    public readonly NodeConnection other = other;
    /// <summary>The room the two are in.</summary>
    public string name = "";

    public async ValueTask DisposeAsync()
    {
        await master.DisposeAsync();
        await other.DisposeAsync();
    }
}

/// <summary>A player's room connection to one node, its hello said; what it hears goes to <see cref="heard"/>.</summary>
sealed class NodeConnection : IAsyncDisposable
{
    public readonly HubConnection hub;
    public readonly HubInbox heard = new();

    NodeConnection(Uri node, Account player)
    {
        hub = new HubConnectionBuilder()
            .WithUrl(new Uri(node, "rooms"), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // The SignalR client allows skipping negotiation only when WebSockets is the sole
                // transport, so this setting depends on the line before it.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(player.token);
            })
            .Build();
        hub.On<string>(ToClient.Welcome, x => heard.Put(ToClient.Welcome, x));
        // The parameter list must match the arguments the hub sends, or the call does not bind;
        // only the room's name is kept, as entry 0.
        hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => heard.Put(ToClient.Joined, n));
        hub.On<string, string>(ToClient.PlayerEntered, (x, name) => heard.Put(ToClient.PlayerEntered, x));
        hub.On<string>(ToClient.Match, x => heard.Put(ToClient.Match, x));
        hub.On<string, string, string>(ToClient.Redirect, (address, room, ticket) => heard.Put(ToClient.Redirect, address, room, ticket));
        hub.On<byte, short, string>(ToClient.JoinFailed, (op, code, message) => heard.Put(ToClient.JoinFailed, op, code, message));
    }

    public static async Task<NodeConnection> Open(Uri node, Account player)
    {
        var c = new NodeConnection(node, player);
        await c.heard.Hello(c.hub);
        return c;
    }

    public ValueTask DisposeAsync() => hub.DisposeAsync();
}
