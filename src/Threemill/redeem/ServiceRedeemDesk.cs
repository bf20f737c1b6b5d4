using Threemill.Platform;

namespace Threemill.Redeem;

/// <summary>Refusal codes of the redeem operation the screen acts on.</summary>
public static class RedeemCodes
{
    /// <summary>The service did not know the player (signed out, or the session expired).</summary>
    public const string SignedOut = "signed-out";
}

/// <summary>The redeem operation among the service's coin operations, signed in like the cloud database.</summary>
internal sealed class ServiceRedeemDesk(CoinClient coins) : IRedeemDesk
{
    public async Task<RedeemAnswer> FileAsync(string paytmid, string key)
    {
        CoinOutcome outcome;
        try
        {
            outcome = await coins.SendAsync(CoinOps.Redeem, new Dictionary<string, string> { [RedeemWire.Wallet] = paytmid }, key).ConfigureAwait(false);
        }
        catch (ServiceException e) when (e.StatusCode == 401)
        {
            return RedeemAnswer.Refused(RedeemCodes.SignedOut, e.Message);
        }
        return outcome.Answer is { } answer
            ? RedeemAnswer.Filed((int)answer.Balance)
            : RedeemAnswer.Refused(outcome.Refusal!.Code, outcome.Refusal.Message);
    }
}
