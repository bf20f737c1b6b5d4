using Microsoft.AspNetCore.SignalR;
using Threemill.Server.Rooms.Sockets;

namespace Threemill.Server.Rooms;

/// <summary>
/// Where the registry's messages go. Each send is started in the order the registry issues it
/// (a room's sends are issued under that room's lock), which is the order its clients see.
/// The arguments are lent for the send: once it has returned a completed task, the registry may
/// fill the same array for its next message, so an outbox that keeps them keeps a copy.
/// A send is issued under the registry's locks: it never calls back into the registry on the caller's
/// thread (a failed send that ends its connection lets that connection leave as work of its own), and the
/// room endpoint's never waits on the receiver's socket either (see <see cref="RoomConnections"/>).
/// </summary>
public interface IRoomOutbox
{
    Task Send(string connectionId, string method, object?[] args);
}

/// <summary>
/// A byte block among a message's arguments that is only lent: its bytes are valid while the send runs (until it
/// returns, whatever task it returns), so an outbox that writes later copies them first. The relayed requests pass
/// the sender's block on this way, straight from where it was received.
/// </summary>
public sealed class LentBytes
{
    public ReadOnlyMemory<byte> bytes;
}

/// <summary>
/// Sends through the hub's connections: straight to the connection's writer, which serialises the
/// message before it returns, without a client proxy made per message.
/// </summary>
public sealed class HubOutbox(HubLifetimeManager<RoomsHub> connections, ILogger<HubOutbox> log) : IRoomOutbox
{
    public Task Send(string connectionId, string method, object?[] args)
    {
        // The hub's writer may serialise after this returns, so lent blocks become blocks of its own.
        if (Array.Exists(args, a => a is LentBytes))
            args = Array.ConvertAll(args, a => a is LentBytes lent ? lent.bytes.ToArray() : a);
        var t = connections.SendConnectionAsync(connectionId, method, args);
        return t.IsCompletedSuccessfully ? t : Observe(t, connectionId, method);
    }

    // A receiver that went away must not fail the sender's request.
    async Task Observe(Task t, string connectionId, string method)
    {
        try { await t.ConfigureAwait(false); }
        catch (Exception e) { log.LogDebug(e, "send of {Method} to {Connection} failed", method, connectionId); }
    }
}
