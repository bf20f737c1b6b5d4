using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Threemill.Server.Settings;

namespace Threemill.Server.Accounts;

/// <summary>
/// Turns "Authorization: Bearer {session token}" into a signed-in player (the user id is the name identifier, so a
/// hub's Context.UserIdentifier is the player's id) and "X-Admin-Key" into the operator. WebSocket and
/// server-sent-event requests cannot set headers, so there the token may come as ?access_token=.
/// </summary>
public sealed class TokenAuthentication(
    IOptionsMonitor<AuthenticationSchemeOptions> schemeOptions,
    ILoggerFactory logger,
    UrlEncoder encoder,
    AccountService accounts,
    ServiceOptions options)
    : AuthenticationHandler<AuthenticationSchemeOptions>(schemeOptions, logger, encoder)
{
    public const string SchemeName = "ThreemillToken";
    public const string OperatorRole = "operator";
    public const string AdminKeyHeader = "X-Admin-Key";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Request.Headers.TryGetValue(AdminKeyHeader, out var key))
        {
            return Task.FromResult(IsAdminKey(key.ToString())
                ? Success(new Claim(ClaimTypes.Role, OperatorRole), new Claim(ClaimTypes.Name, OperatorRole))
                : AuthenticateResult.Fail("wrong administrator key"));
        }
        var token = TokenOf(Request);
        if (token is null)
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }
        var session = accounts.Validate(token);
        return Task.FromResult(session is null
            ? AuthenticateResult.Fail("unknown or expired session")
            : Success(new Claim(ClaimTypes.NameIdentifier, session.Uid)));
    }

    /// <summary>Whether the request tried to identify itself at all (so a failure means "sign in again", not "sign in").</summary>
    public static bool PresentedCredentials(HttpRequest request) =>
        request.Headers.ContainsKey(AdminKeyHeader) || TokenOf(request) is not null;

    public static string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }
        var streaming = request.HttpContext.WebSockets.IsWebSocketRequest
            || request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);
        return streaming && request.Query.TryGetValue("access_token", out var query) ? query.ToString() : null;
    }

    private bool IsAdminKey(string presented)
    {
        if (options.AdminKey.Length == 0)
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

public static class PlayerClaims
{
    public static string? UserId(this ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;
}
