namespace Threemill.Server.Cluster;

/// <summary>Tells a node's loops of every other node the cluster declares dead from now on.</summary>
public static class NodeDeaths
{
    /// <summary>
    /// Calls <paramref name="lost"/> once for each node newly declared dead, until <paramref name="stop"/>. Nodes
    /// that were dead before this one joined took nothing of this node's with them, so they are not told.
    /// </summary>
    public static async Task WatchAsync(IClusterMembershipService membership, Action<SiloAddress> lost, CancellationToken stop)
    {
        var dead = membership.CurrentSnapshot.Members.Where(m => m.Value.Status == SiloStatus.Dead).Select(m => m.Key).ToHashSet();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop).ConfigureAwait(false))
                foreach (var (silo, member) in snapshot.Members)
                    if (member.Status == SiloStatus.Dead && dead.Add(silo))
                        lost(silo);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
