namespace Threemill.Server.Accounts;

/// <summary>
/// Whether two accounts look like one person's: they share a caller network or a device. What links them is kept by
/// the accounts feature; ratings and payouts ask here, so a player's second account cannot feed the first.
/// </summary>
public interface IAccountLinks
{
    ValueTask<bool> Linked(string userA, string userB, CancellationToken cancel = default);
}

