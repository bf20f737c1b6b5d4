/*
 * Registers the coin services and maps their HTTP routes: a player's ledger and operations, and
 * the operator's adjustment, ledger and audit. A player's request passes from Player, which yields
 * the user id, through Operate to the matching ICoinOperation; operator routes pass
 * RequireOperator before anything else. Expected coin failures travel as CoinRefused and are
 * turned into JSON by Refusal, while sign-in failures are thrown as ClientError and leave these
 * handlers uncaught. AddCoins has to run before the container is built, since the mapped handlers
 * take their services from it.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;
using Threemill.Server.Storage;

namespace Threemill.Server.Coins;

/// <summary>
/// Coins over HTTP, as <see cref="CoinWire"/> describes them. Endpoints read the request and hand it to the
/// operation registered under its name (<see cref="ICoinOperation"/>); the checks live in the operations.
/// </summary>
public static class CoinEndpoints
{
    /// <summary>
    /// 16,384 bytes, the limit handed to the body reader by both routes that take a body.
    /// </summary>
    private const int MaxBody = 16 * 1024;

    /// <summary>
    /// Call order matters for the TryAdd lines: an implementation registered before this call
    /// stays, while the plain AddSingleton lines add theirs regardless.
    /// </summary>
    public static IServiceCollection AddCoins(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddTables(CoinTables.Schema, CoinTables.PostgresSchema);
        // A missing "Coins" section binds to null, so the defaults of CoinSettings apply. The
        // values are read once, here, and later configuration changes do not reach this instance.
        services.AddSingleton(configuration.GetSection("Coins").Get<CoinSettings>() ?? new CoinSettings());
        services.AddSingleton<CoinService>();
        services.AddSingleton<Matches.MatchRecords>();
        // Registered under its own type so that the IMatchFees factory below resolves to this same
        // instance instead of creating a second one.
        services.AddSingleton<CoinMatches>();
        // Kept when one was registered first (a test slowing the fees down).
        services.TryAddSingleton<IMatchFees>(s => s.GetRequiredService<CoinMatches>());
        // What the room service asks before a rematch's fees are asked for.
        services.TryAddSingleton<IPlayerBalances, FeeBalances>();
        services.AddSingleton<CoinAdjustments>();
        // Kept when a receipt source (the ad server) was registered first.
        services.TryAddSingleton<IViewReceipts, NoViewReceipts>();
        // Registrations of one interface add up, and Operate receives them as a sequence. A new
        // operation needs a line here to be reachable; if two share a name, the one registered
        // first answers.
        services.AddSingleton<ICoinOperation, WelcomeOperation>();
        services.AddSingleton<ICoinOperation, VideoOperation>();
        services.AddSingleton<ICoinOperation, LossOperation>();
        services.AddSingleton<ICoinOperation, WinOperation>();
        services.AddSingleton<ICoinOperation, DrawOperation>();
        return services;
    }

    public static IEndpointRouteBuilder MapCoins(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + CoinWire.Ledger, async (HttpContext context, CoinService coins, int? limit, long? before) =>
            Results.Json(Page(await coins.LedgerAsync(Player(context), limit ?? CoinWire.DefaultLedgerPage, before, context.RequestAborted).ConfigureAwait(false))));
        app.MapPost("/" + CoinWire.OperationPrefix + "{operation}", Operate);
        app.MapPost("/" + CoinWire.AdminAdjust, Adjust);
        app.MapGet("/" + CoinWire.AdminLedger, async (HttpContext context, CoinService coins, string? user, int? limit, long? before) =>
        {
            // Comes before the check for ?user=, so a caller who is no operator gets the
            // authorization error whether or not a player was named.
            RequireOperator(context);
            return Results.Json(Page(await coins.LedgerAsync(user ?? throw ClientError.BadRequest("name the player with ?user="), limit ?? CoinWire.DefaultLedgerPage, before,
                context.RequestAborted).ConfigureAwait(false)));
        });
        app.MapGet("/" + CoinWire.AdminAudit, async (HttpContext context, CoinService coins) =>
        {
            RequireOperator(context);
            return Results.Json(new { findings = await coins.AuditAsync(context.RequestAborted).ConfigureAwait(false) });
        });
        return app;
    }

    private static async Task<IResult> Operate(HttpContext context, string operation, IEnumerable<ICoinOperation> operations)
    {
        // Stays outside the try: an unauthenticated caller is turned away before the operation
        // name is looked at or the body read.
        var uid = Player(context);
        var handler = operations.FirstOrDefault(o => o.Name == operation);
        if (handler is null)
        {
            // The three listed names exist but are not open to players, so they are refused as not
            // allowed; any other unmatched name gets a 404.
            return Refusal(operation is CoinOps.Fee or CoinOps.Adjust or CoinOps.Refund
                ? CoinRefusal.NotAllowed($"\"{operation}\" is not an operation a player can ask for")
                : new CoinRefusal(CoinCodes.UnknownOperation, $"there is no coin operation \"{operation}\"", StatusCodes.Status404NotFound));
        }
        try
        {
            // The document must stay undisposed until RunAsync has finished, because the
            // RootElement handed to the operation reads from its memory.
            using var request = JsonDocument.Parse(await Bodies.ReadAsync(context.Request, MaxBody).ConfigureAwait(false));
            // TryGetProperty throws on anything but an object, so a body such as [] or 5 has to be
            // refused first.
            if (request.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new CoinRefused(CoinRefusal.BadInput("the body must be a JSON object"));
            }
            // A missing key and one of another type, such as 7, both become null and are left to
            // CheckKey. The key! below relies on CheckKey throwing for null.
            var key = request.RootElement.TryGetProperty(CoinWire.KeyMember, out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            CoinService.CheckKey(key);
            var result = await handler.RunAsync(uid, key!, request.RootElement).ConfigureAwait(false);
            return Answer(result);
        }
        catch (JsonException)
        {
            return Refusal(CoinRefusal.BadInput("the body is not JSON"));
        }
        catch (InvalidOperationException e) when (e.TargetSite?.Module.Assembly == typeof(JsonDocument).Assembly)
        {
            // A string that escapes half of a surrogate pair parses, but cannot be read as text.
            return Refusal(CoinRefusal.BadInput("the body holds a string that is not valid text"));
        }
        catch (CoinRefused refused)
        {
            return Refusal(refused.Refusal);
        }
    }

    private static async Task<IResult> Adjust(HttpContext context, CoinAdjustments adjustments, Accounts.IAccountStore accounts)
    {
        RequireOperator(context);
        try
        {
            var body = await Bodies.ReadJsonAsync<AdjustRequest>(context.Request, MaxBody).ConfigureAwait(false);
            // Only an absent amount is refused here; 0 passes on to AdjustAsync, as does an empty
            // key. An absent reason is passed on as an empty string.
            if (body.User is not { Length: > 0 } user || body.Amount is not { } amount || body.Key is not { } key)
            {
                throw new CoinRefused(CoinRefusal.BadInput("an adjustment needs \"user\", \"amount\", \"reason\" and \"key\""));
            }
            // The operator may name the player by the account's e-mail address as well as by user id.
            if (user.Contains('@', StringComparison.Ordinal))
            {
                // The address is lowercased before the lookup, and the uid found replaces it, so
                // AdjustAsync receives a user id either way.
                user = accounts.FindByEmail(user.ToLowerInvariant())?.Uid
                    ?? throw new CoinRefused(new CoinRefusal(CoinCodes.NoRecord, $"no account uses the e-mail address {user}", StatusCodes.Status404NotFound));
            }
            return Answer(await adjustments.AdjustAsync(user, amount, body.Reason ?? "", key).ConfigureAwait(false));
        }
        catch (CoinRefused refused)
        {
            return Refusal(refused.Refusal);
        }
    }

    /// <summary>
    /// A pending result answers 202 with pending set to true; a settled one answers 200 and leaves
    /// that member out, so clients must treat its absence as settled.
    /// </summary>
    private static IResult Answer(CoinResult result) => result.Pending
        ? Results.Json(new { operation = result.Operation, amount = result.Amount, balance = result.Balance, reference = result.Reference, pending = true },
            statusCode: StatusCodes.Status202Accepted)
        : Results.Json(new { operation = result.Operation, amount = result.Amount, balance = result.Balance, reference = result.Reference });

    private static IResult Refusal(CoinRefusal refusal) =>
        Results.Json(new { error = refusal.Message, code = refusal.Code }, statusCode: refusal.Status);

    /// <summary>
    /// Times are converted to UTC and written with three decimals under the invariant culture, so
    /// the server's locale cannot alter them: 14:30:05.25 at +02:00 becomes 12:30:05.250Z.
    /// </summary>
    private static object Page(LedgerPage page) => new
    {
        lines = page.Lines.Select(l => new
        {
            id = l.Id,
            time = l.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            operation = l.Operation,
            amount = l.Amount,
            balance = l.Balance,
            reference = l.Reference,
        }),
        next = page.Next,
    };

    private static string Player(HttpContext context)
    {
        // The operator role is excluded even when it comes with a user id, so operators cannot use
        // the player routes.
        if (context.User.UserId() is { } uid && !context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            return uid;
        }
        throw TokenAuthentication.PresentedCredentials(context.Request)
            ? ClientError.Unauthorized("the session has expired or was signed out; sign in again")
            : ClientError.Unauthorized("sign-in required");
    }

    private static void RequireOperator(HttpContext context)
    {
        if (!context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            // Sending the header without having gained the role means the key did not match, hence
            // unauthorized; without the header, a signed-in player included, the answer is
            // forbidden.
            throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
                ? ClientError.Unauthorized("wrong administrator key")
                : ClientError.Forbidden();
        }
    }

    /// <summary>
    /// Members are nullable so that Adjust can tell one left out of the body from a real value,
    /// such as an amount of 0.
    /// </summary>
    private sealed record AdjustRequest(string? User, long? Amount, string? Reason, string? Key);
}
