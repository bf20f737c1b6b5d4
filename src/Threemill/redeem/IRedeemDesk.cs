namespace Threemill.Redeem;

/// <summary>
/// Where the redeem screen files its request. The service does the filing and the deduction in one step; a device
/// only names the wallet and the idempotency key of its visit.
/// </summary>
public interface IRedeemDesk
{
    /// <summary>
    /// Files a request for <paramref name="paytmid"/>. Completes with the answer (filed, or refused with the
    /// service's message) and faults when the service could not be reached, so the outcome is unknown.
    /// </summary>
    Task<RedeemAnswer> FileAsync(string paytmid, string key);
}

/// <summary>A filed request (<see cref="filed"/>, with the balance left) or a refusal that changed nothing.</summary>
public sealed record RedeemAnswer(bool filed, int balance, string code, string message)
{
    public static RedeemAnswer Filed(int balance) => new(true, balance, "", "");

    public static RedeemAnswer Refused(string code, string message) => new(false, 0, code, message);
}
