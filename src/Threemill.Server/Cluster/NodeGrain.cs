using Orleans.Placement;
using Orleans.Runtime.Placement;
using Threemill.Server.Accounts;

namespace Threemill.Server.Cluster;

/// <summary>One node of the cluster, as the others reach it: keyed by its silo address and always placed on it.</summary>
public interface INodeGrain : IGrainWithStringKey
{
    /// <summary>These sessions ended on another node: this node forgets them at once.</summary>
    Task SessionsEnded(string[] tokenHashes);

    /// <summary>The rooms an account is in on the other nodes, as its share grain counted them at <paramref name="version"/>.</summary>
    Task RoomsElsewhere(string account, int rooms, long version);
}

[OnNode]
public sealed class NodeGrain(AccountService accounts, ClusterShares shares) : Grain, INodeGrain
{
    public static string Key(SiloAddress node) => node.ToParsableString();

    public Task SessionsEnded(string[] tokenHashes)
    {
        accounts.Forget(tokenHashes);
        return Task.CompletedTask;
    }

    public Task RoomsElsewhere(string account, int rooms, long version)
    {
        shares.Heard(account, rooms, version);
        return Task.CompletedTask;
    }
}

/// <summary>Places a grain on the node its key names (<see cref="NodeGrain.Key"/>); a node that is not a member places nothing.</summary>
[GenerateSerializer, Immutable]
public sealed class OnNodePlacement : PlacementStrategy
{
    internal static readonly OnNodePlacement Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class OnNodeAttribute() : PlacementAttribute(OnNodePlacement.Instance);

internal sealed class OnNodePlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var wanted = SiloAddress.FromParsableString(target.GrainIdentity.Key.ToString()!);
        foreach (var silo in context.GetCompatibleSilos(target))
            if (silo.Equals(wanted)) return Task.FromResult(silo);
        throw new OrleansException($"node {wanted} is not an active member of the cluster");
    }
}

/// <summary>
/// Sign-outs and resets told to every other active node, each within a short wait. A node that does not answer in
/// time (stalled) is told again in the background until it hears or leaves the cluster, so it cannot keep serving an
/// ended session from memory once it runs again.
/// </summary>
public sealed class ClusterSessions(IGrainFactory grains, ILocalSiloDetails local, IClusterMembershipService membership, ILogger<ClusterSessions> log)
    : ISessionEnds
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Hashes being told again to nodes that missed them, at most; past it the oldest are given up.</summary>
    const int MostRetried = 10_000;

    int retrying;

    public async Task Ended(IReadOnlyCollection<string> tokenHashes)
    {
        if (tokenHashes.Count == 0) return;
        var hashes = tokenHashes.ToArray();
        var others = membership.CurrentSnapshot.Members.Where(m => m.Value.Status == SiloStatus.Active && !m.Key.Equals(local.SiloAddress)).Select(m => m.Key);
        await Task.WhenAll(others.Select(node => Tell(node, hashes))).ConfigureAwait(false);
        await Hosting.PoolHop.ToPool();
    }

    async Task Tell(SiloAddress node, string[] hashes)
    {
        try
        {
            await grains.GetGrain<INodeGrain>(NodeGrain.Key(node)).SessionsEnded(hashes).WaitAsync(Patience).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogWarning("node {Node} did not hear of {Count} ended session(s) in time; telling it again: {Cause}", node, hashes.Length, e.GetBaseException().Message);
            if (Interlocked.Add(ref retrying, hashes.Length) > MostRetried)
            {
                Interlocked.Add(ref retrying, -hashes.Length);
                log.LogWarning("too many ended sessions wait for node {Node}; these are given up", node);
                return;
            }
            _ = Retry(node, hashes);
        }
    }

    async Task Retry(SiloAddress node, string[] hashes)
    {
        try
        {
            while (!Liveness.Gone(membership, node))
            {
                await Task.Delay(Patience).ConfigureAwait(false);
                try
                {
                    await grains.GetGrain<INodeGrain>(NodeGrain.Key(node)).SessionsEnded(hashes).WaitAsync(Patience * 2).ConfigureAwait(false);
                    return;
                }
                catch (Exception)
                {
                }
            }
        }
        finally
        {
            Interlocked.Add(ref retrying, -hashes.Length);
        }
    }
}
