/*
 * Exposes the redeem desk over HTTP: one route for the signed-in player, three for the operator,
 * and the coin operation that files a request. The player route joins the balance, the coin
 * sources and the latest filings; the operator's list reshapes what RedeemDesk.OpenAsync gathered.
 * Both decision routes go through Decide, which checks the role, then the body, then calls the
 * desk and turns its CoinRefused into a JSON answer. RedeemOperation carries the wallet and the
 * request key to RedeemDesk.FileAsync.
 */
using System.Globalization;
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Hosting;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Redeem;

/// <summary>
/// Players file with POST /coins/redeem {"key", "paytmid"} (the coin operations' endpoint) and read GET
/// /coins/redeemable: how many of their coins can be redeemed, when today's paid videos reset, and their own
/// requests with the reason of any refusal. The operator (administrator key): GET /admin/redeem lists the open
/// filings with their evidence; POST /admin/redeem/paid {"id"} records one paid out; POST /admin/redeem/refuse
/// {"id", "reason"} refuses one and gives its coins back.
/// </summary>
public static class RedeemEndpoints
{
    private const int FilingsShown = 20;

    public static IServiceCollection AddRedeem(this IServiceCollection services)
    {
        // Covers the filings table only; the refusals table is created by RedeemDesk's
        // constructor, so it exists once the desk is first resolved.
        services.AddTables(RedeemTables.Schema, RedeemTables.PostgresSchema);
        services.AddSingleton<RedeemableCoins>();
        services.AddSingleton<RedeemDesk>();
        services.AddSingleton<ICoinOperation, RedeemOperation>();
        return services;
    }

    public static IEndpointRouteBuilder MapRedeem(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + RedeemWire.Mine, async (HttpContext context, RedeemDesk desk, RedeemableCoins redeemable, TreeService tree,
            CoinSettings settings, TimeProvider clock) =>
        {
            // A user id is not enough: a caller in the operator role is turned away too, since the
            // answer describes one player's own coins.
            var uid = context.User.UserId() is { } id && !context.User.IsInRole(TokenAuthentication.OperatorRole)
                ? id
                : throw ClientError.Unauthorized("sign-in required");
            var cancel = context.RequestAborted;
            // A missing balance shows as 0 here, while filing refuses such an account. It is read
            // first because SourcesAsync needs it.
            var balance = await tree.ReadIntegerAsync(["users", uid, "coin"], cancel) ?? 0;
            var sources = await redeemable.SourcesAsync(uid, balance, cancel);
            var mine = await desk.MineAsync(uid, FilingsShown, cancel);
            return Results.Json(new
            {
                balance,
                redeemable = sources.Redeemable,
                videosPerDay = settings.VideosPerDay,
                videosReset = Stamp(VideoLimits.DayEnd(clock.GetUtcNow())),
                requests = mine.Select(f => new { id = f.Id, amount = f.Amount, filed = Stamp(f.Filed), state = f.State, reason = f.Reason }),
            });
        });
        app.MapGet("/" + RedeemWire.Open, async (HttpContext context, RedeemDesk desk) =>
        {
            RequireOperator(context);
            var open = await desk.OpenAsync(context.RequestAborted);
            // "coins" is the balance before the price came off and "owed" is the amount taken: a
            // player who filed with 700 coins shows 700 and 500. "created" is null when the
            // account can no longer be found.
            return Results.Json(new
            {
                requests = open.Select(r => new
                {
                    id = r.Id,
                    name = r.Name,
                    email = r.Email,
                    paytmid = r.Paytmid,
                    coins = r.BalanceAtFiling,
                    user = r.UserId,
                    filed = Stamp(r.Filed),
                    owed = r.Owed,
                    created = r.AccountCreated is { } created ? Stamp(created) : null,
                    emailConfirmed = r.EmailConfirmed,
                    sources = new
                    {
                        welcome = r.Sources.Welcome,
                        referrals = r.Sources.Referrals,
                        videos = r.Sources.Videos,
                        adjustments = r.Sources.Adjustments,
                        wonFromPlayers = r.Sources.WonFromPlayers,
                        redeemed = r.Sources.Redeemed,
                        redeemable = r.Sources.Redeemable,
                        opponents = r.Sources.Opponents.Select(o => new { user = o.UserId, name = r.OpponentNames.GetValueOrDefault(o.UserId), net = o.Net, linked = o.Linked }),
                    },
                    risks = r.Risks,
                }),
            });
        });
        // Id!.Value cannot fail here or in the refusal below, because Decide rejects a missing id
        // before it runs the delegate.
        app.MapPost("/" + RedeemWire.Paid, (HttpContext context, RedeemDesk desk) =>
            Decide(context, body => desk.MarkPaidAsync(body.Id!.Value)));
        app.MapPost("/" + RedeemWire.Refused, (HttpContext context, RedeemDesk desk) =>
            Decide(context, body => desk.RefuseAsync(body.Id!.Value, body.Reason)));
        return app;
    }

    /// <summary>
    /// Converts to UTC before writing the literal Z and drops fractions of a second: 14:30:05.9 at
    /// +02:00 ends as 12:30:05Z. The invariant culture keeps the separators and calendar the same
    /// on every host.
    /// </summary>
    public static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The role is checked before the body is read, so a caller who is not an operator gets the
    /// same refusal whatever they sent.
    /// </summary>
    private static async Task<IResult> Decide(HttpContext context, Func<Decision, Task<RedeemPayout>> decide)
    {
        RequireOperator(context);
        var body = await Bodies.ReadJsonAsync<Decision>(context.Request, 4096).ConfigureAwait(false);
        // A null fails the pattern as well, so a missing, zero or negative id stops here.
        if (body.Id is not > 0)
        {
            throw ClientError.BadRequest("name the request with {\"id\": ...}, as the open list shows it");
        }
        // Only the desk's refusals become an answer, with their own status and code; other
        // exceptions pass through. Deciding a filing that is already paid or refused ends here,
        // since the desk finds nothing open under that id.
        try
        {
            var done = await decide(body).ConfigureAwait(false);
            return Results.Json(new { id = done.Id, name = done.Name, user = done.UserId, paytmid = done.Paytmid, amount = done.Amount, reference = done.Reference });
        }
        catch (CoinRefused refused)
        {
            return Results.Json(new { error = refused.Refusal.Message, code = refused.Refusal.Code }, statusCode: refused.Refusal.Status);
        }
    }

    /// <summary>
    /// Tells a key that did not earn the role from a request that sent none.
    /// </summary>
    private static void RequireOperator(HttpContext context)
    {
        if (!context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
                ? ClientError.Unauthorized("wrong administrator key")
                : ClientError.Forbidden();
        }
    }

    /// <summary>
    /// Serves both decisions: the paid route ignores Reason, and RefuseAsync checks it for the
    /// other.
    /// </summary>
    private sealed record Decision(long? Id, string? Reason);
}

/// <summary>"redeem": files a request for the wallet id in "paytmid" and takes 500 coins off (see <see cref="RedeemDesk"/>).</summary>
public sealed class RedeemOperation(RedeemDesk desk) : ICoinOperation
{
    public string Name => CoinOps.Redeem;

    /// <summary>
    /// Checks the kind first because GetString throws on a number or an object; a missing or
    /// non-string wallet goes on as null for the desk's wallet check to judge. The request itself
    /// must be a JSON object, or TryGetProperty throws. The key reaches CoinService.ApplyAsync
    /// unchanged.
    /// </summary>
    public Task<CoinResult> RunAsync(string userId, string key, JsonElement request) =>
        desk.FileAsync(userId, request.TryGetProperty(RedeemWire.Wallet, out var wallet) && wallet.ValueKind == JsonValueKind.String ? wallet.GetString() : null, key);
}
