/*
 * Connects RedeemDesk to HTTP and to the coin operations. AddRedeem registers one desk, shared by
 * the two operator routes and by RedeemOperation, which passes a player's request on to FileAsync.
 * Both routes check the operator role before touching the desk. The rules on names, balances and
 * open filings stay in the desk, which reports a refusal by throwing CoinRefused.
 */
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Data;
using Threemill.Server.Hosting;

namespace Threemill.Server.Redeem;

/// <summary>
/// Players file with POST /coins/redeem {"key", "paytmid"} (the coin operations' endpoint). The operator (administrator
/// key): GET /admin/redeem lists the open requests, each with the account that filed it; POST /admin/redeem/paid
/// {"name"} records the open request under that name as paid out.
/// </summary>
public static class RedeemEndpoints
{
    public static IServiceCollection AddRedeem(this IServiceCollection services)
    {
        services.AddSingleton<RedeemDesk>();
        services.AddSingleton<ICoinOperation, RedeemOperation>();
        return services;
    }

    public static IEndpointRouteBuilder MapRedeem(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + RedeemWire.Open, (HttpContext context, RedeemDesk desk) =>
        {
            RequireOperator(context);
            // The coins member is text even when the record holds a number, so 1200 is sent as
            // "1200", while owed is a number summed from the open filings. A request with no open
            // filing has null for user and filed, and owes 0.
            return Results.Json(new
            {
                requests = desk.Open().Select(r => new
                {
                    name = r.Name,
                    email = r.Email,
                    paytmid = r.Paytmid,
                    coins = r.Coins,
                    user = r.User,
                    filed = r.Filed?.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
                    owed = r.Owed,
                }),
            });
        });
        app.MapPost("/" + RedeemWire.Paid, async (HttpContext context, RedeemDesk desk) =>
        {
            RequireOperator(context);
            var body = await Bodies.ReadJsonAsync<PaidRequest>(context.Request, 4096).ConfigureAwait(false);
            // A missing, null or empty name stops here as a bad request, before the desk looks for
            // filings.
            if (body.Name is not { Length: > 0 } name)
            {
                throw ClientError.BadRequest("name the request with {\"name\": ...}");
            }
            try
            {
                // Pays the open filings under the name together: two of 500 coins from one player
                // come back as one amount of 1000.
                var paid = await desk.MarkPaidAsync(name).ConfigureAwait(false);
                return Results.Json(new { name = paid.Name, user = paid.UserId, paytmid = paid.Paytmid, amount = paid.Amount, reference = paid.Reference });
            }
            catch (CoinRefused refused)
            {
                // A refusal, such as nothing open under that name, becomes a JSON answer carrying
                // the desk's own code and status.
                return Results.Json(new { error = refused.Refusal.Message, code = refused.Refusal.Code }, statusCode: refused.Refusal.Status);
            }
        });
        return app;
    }

    private static void RequireOperator(HttpContext context)
    {
        if (!context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            // A caller who sent the key header but lacks the role is told the key is wrong; one
            // who sent no such header is told the route is forbidden.
            throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
                ? ClientError.Unauthorized("wrong administrator key")
                : ClientError.Forbidden();
        }
    }

    private sealed record PaidRequest(string? Name);
}

/// <summary>"redeem": files a request for the wallet id in "paytmid" and takes 500 coins off (see <see cref="RedeemDesk"/>).</summary>
public sealed class RedeemOperation(RedeemDesk desk) : ICoinOperation
{
    public string Name => CoinOps.Redeem;

    /// <summary>
    /// The request must be a JSON object, since TryGetProperty throws on other kinds. A wallet that
    /// is missing or not a string, such as the number 12345, is passed as null, and FileAsync runs
    /// its wallet check before it starts the coin change.
    /// </summary>
    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        desk.FileAsync(userId, request.TryGetProperty(RedeemWire.Wallet, out var wallet) && wallet.ValueKind == JsonValueKind.String ? wallet.GetString() : null, key);
}
