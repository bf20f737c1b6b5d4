namespace Threemill.Server.Accounts;

/// <summary>
/// Ended sessions told to every other node of a cluster, so each node may keep live sessions in memory: a sign-out or
/// a password reset answers only once every live node has heard that its sessions are over.
/// </summary>
public interface ISessionEnds
{
    /// <summary>Tells the other nodes; returns when each has heard, or (a node that does not answer) after a short wait.</summary>
    Task Ended(IReadOnlyCollection<string> tokenHashes);
}
