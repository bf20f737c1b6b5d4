using System.Collections.Concurrent;

namespace Threemill.Server.Rooms;

// The account limits of a clustered node: a connection is let in only when the whole cluster holds fewer than the
// account's share, and a room is entered only when the account's rooms on every node together are under theirs. A
// single node counts by itself, as before.
public sealed partial class RoomRegistry
{
    /// <summary>Connections that hold a reservation of the cluster's account limit, by connection id.</summary>
    readonly ConcurrentDictionary<string, string> reserved = new(StringComparer.Ordinal);

    IAccountShares? shares => directory?.Shares;

    /// <summary>
    /// A new connection of a signed-in account, or null when the account already holds its share (on a clustered node:
    /// its share across the cluster).
    /// </summary>
    public async Task<string?> TryConnectAsync(string connectionId, string? account)
    {
        // The name other players see, read without holding a thread (on the shared database it is a query).
        var name = account is not null && names is not null ? await names.NameOfAsync(account).ConfigureAwait(false) : null;
        if (shares is not { } cluster || account is null) return TryConnect(connectionId, account, name);
        bool admitted;
        try
        {
            admitted = await cluster.Reserve(account, Math.Max(1, settings.MaxConnectionsPerAccount)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The cluster cannot be asked this moment (a node was just lost): this node's own count decides.
            log.LogWarning("account {Account}: the cluster's connection count did not answer; counting on this node alone: {Cause}", account, e.GetBaseException().Message);
            admitted = true;
        }
        if (!admitted)
        {
            refusedConnections ??= new Hosting.CountedLog(time);
            if (refusedConnections.Count(out var count))
                log.LogInformation("{Count} connection(s) refused: account {Account} holds its share of connections across the cluster", count, account);
            return null;
        }
        var id = TryConnect(connectionId, account, name);
        if (id is null) cluster.Release(account);
        else reserved[connectionId] = account;
        return id;
    }

    void ReleaseShare(RoomPlayer p)
    {
        if (reserved.TryRemove(p.connectionId, out var account)) shares!.Release(account);
    }

    // Under the accounts lock.
    void ShareRooms(string account, int rooms) => shares?.Rooms(account, rooms);

    int RoomsElsewhere(string account) => shares?.RoomsElsewhere(account) ?? 0;
}
