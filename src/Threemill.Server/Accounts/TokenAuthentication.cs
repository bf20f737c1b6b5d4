using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Accounts;

/// <summary>
/// Turns "Authorization: Bearer {session token}" into a signed-in player (the user id is the name identifier, so a
/// hub's Context.UserIdentifier is the player's id) and "X-Admin-Key" into the operator. The token is read from that
/// header only, the hub's WebSocket upgrade included (the game's client sets it there too); a token in the query
/// string would end up in access logs and proxies' histories, so ?access_token= is never looked at.
/// A wrong operator key counts as a failed sign-in of the caller. Unknown sessions are logged as a count once a
/// second, not a line each.
/// </summary>
public sealed class TokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> schemeOptions,
    ILoggerFactory logger,
    UrlEncoder encoder,
    AccountService accounts,
    SignInLimiter limiter,
    UnknownSessionLog unknownSessions,
    ServiceOptions options)
    : AuthenticationHandler<AuthenticationSchemeOptions>(schemeOptions, logger, encoder)
{
    public const string SchemeName = "ThreemillToken";
    public const string OperatorRole = "operator";
    public const string AdminKeyHeader = "X-Admin-Key";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Request.Headers.TryGetValue(AdminKeyHeader, out var key))
        {
            var client = AccountEndpoints.CallerAddress(Context);
            // Every attempt, right or wrong, takes its turn at the caller's and its network's gate and waits out
            // their delay, as the console's sign-in form does: guesses sent in parallel are judged one at a time.
            // The operator's own requests pass quickly while their address has no failures.
            using (await limiter.EnterOperatorAsync(client, Context.RequestAborted).ConfigureAwait(false))
            {
                if (IsAdminKey(options, key.ToString()))
                {
                    await limiter.OperatorSucceededAsync(client, CancellationToken.None).ConfigureAwait(false);
                    return Success(new Claim(ClaimTypes.Role, OperatorRole), new Claim(ClaimTypes.Name, OperatorRole));
                }
                await limiter.OperatorFailedAsync(client, CancellationToken.None).ConfigureAwait(false);
            }
            unknownSessions.WrongKey(client);
            // No result rather than a failure: the endpoint answers 401 itself, and a failure would log a second line.
            return AuthenticateResult.NoResult();
        }
        var token = TokenOf(Request);
        if (token is null)
        {
            return AuthenticateResult.NoResult();
        }
        var session = await accounts.ValidateAsync(token, Context.RequestAborted).ConfigureAwait(false);
        if (session is null)
        {
            unknownSessions.Seen();
            return AuthenticateResult.NoResult();
        }
        return Success(new Claim(ClaimTypes.NameIdentifier, session.Uid));
    }

    /// <summary>Whether the request tried to identify itself at all (so a failure means "sign in again", not "sign in").</summary>
    public static bool PresentedCredentials(HttpRequest request) =>
        request.Headers.ContainsKey(AdminKeyHeader) || TokenOf(request) is not null;

    public static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The presented key against the service's (the header's and the operator console's sign-in); never true while no key is set.</summary>
    public static bool IsAdminKey(ServiceOptions options, string? presented)
    {
        if (options.AdminKey.Length == 0 || presented is null)
        {
            return false;
        }
        // Compare digests in fixed time, so neither the key's length nor its prefix leaks through timing.
        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(presented)), SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey)));
    }

    private AuthenticateResult Success(params Claim[] claims) =>
        AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(new ClaimsIdentity(claims, SchemeName)), SchemeName));
}

/// <summary>
/// Requests with an unknown or expired session, and wrong operator keys, logged as one line a second with their
/// count. (The handler's own lines, one per challenge, are kept out of the log by the host: a client retrying with
/// a stale token would write one for every attempt.)
/// </summary>
public sealed class UnknownSessionLog(TimeProvider clock, ILogger<UnknownSessionLog> log)
{
    private readonly CountedLog counted = new(clock);
    private readonly CountedLog wrongKeys = new(clock);

    public void WrongKey(string client)
    {
        if (wrongKeys.Count(out var count))
        {
            log.LogWarning("{Count} request(s) with a wrong administrator key, the latest from {Client}", count, client);
        }
    }

    public void Seen()
    {
        if (counted.Count(out var count))
        {
            log.LogInformation("{Count} request(s) with an unknown or expired session", count);
        }
    }
}

public static class PlayerClaims
{
    public static string? UserId(this ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;
}
