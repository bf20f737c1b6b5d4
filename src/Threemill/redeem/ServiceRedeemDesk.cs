using System.Text.Json;
using Threemill.Platform;

namespace Threemill.Redeem;

/// <summary>Refusal codes of the redeem operation the screen acts on.</summary>
public static class RedeemCodes
{
    public const string SignedOut = "signed-out";
}

/// <summary>The redeem operation of the game service's coin operations, signed in like the cloud database.</summary>
internal sealed class ServiceRedeemDesk(CloudDatabase db) : IRedeemDesk
{
    public async Task<RedeemAnswer> FileAsync(string paytmid, string key)
    {
        var body = "{\"key\":" + JsonText.Quote(key) + ",\"paytmid\":" + JsonText.Quote(paytmid) + "}";
        string reply;
        try
        {
            reply = await ServiceCalls.SendAsync(db.http, HttpMethod.Post, ServiceCalls.Url(db.baseUrl, "coins/redeem"), db.token(), body).ConfigureAwait(false);
        }
        catch (ServiceException e) when (e.StatusCode == 401)
        {
            return RedeemAnswer.Refused(RedeemCodes.SignedOut, e.Message);
        }
        catch (ServiceException e) when (e.StatusCode is >= 400 and < 500)
        {
            return RedeemAnswer.Refused("", e.Message);
        }
        using var doc = JsonDocument.Parse(reply);
        return RedeemAnswer.Filed(doc.RootElement.GetProperty("balance").GetInt32());
    }
}
