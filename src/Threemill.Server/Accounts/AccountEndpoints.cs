/*
 * Registers the account services and maps the routes for signing up, in and out, reading the
 * current account, confirming an address and resetting a password. AddAccounts has to run before
 * the container is built, because the handlers set up by MapAccounts take AccountService and
 * AccountLinks from it. The handlers keep no state: each takes what it needs from the body, the
 * query or the session token, leaves the work to AccountService, and answers with JSON or with a
 * page from AccountPages. Refusals raised here are thrown as ClientError; only the reset form
 * catches one, to show its message on the page.
 */
using Microsoft.AspNetCore.Authentication;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Accounts;

/// <summary>
/// The sign-in service: JSON endpoints for the game, and the two small pages a mail link opens in a browser.
/// </summary>
public static class AccountEndpoints
{
    /// <summary>
    /// 16,384: the limit handed to the JSON reader, and the largest Content-Length the reset form
    /// may declare.
    /// </summary>
    private const int MaxBody = 16 * 1024;

    public static IServiceCollection AddAccounts(this IServiceCollection services)
    {
        services.AddTables(AccountTables.Schema, AccountTables.PostgresSchema);
        services.AddSingleton<IAccountStore, AccountStore>();
        // Built by hand because PostgresLimits is optional: GetService gives null when it is not
        // registered, while GetRequiredService throws for the other two.
        services.AddSingleton(s => new SignInLimiter(s.GetRequiredService<ServiceOptions>(), s.GetRequiredService<TimeProvider>(),
            s.GetService<PostgresLimits>()));
        services.AddSingleton<UnknownSessionLog>();
        services.AddSingleton<MailLinks>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<AccountLinks>();
        // Resolves to the AccountLinks registered above. Registering the interface with its own
        // implementation type would create a second instance beside it.
        services.AddSingleton<IAccountLinks>(s => s.GetRequiredService<AccountLinks>());
        // Naming the scheme here makes it the default, so authentication that names no scheme goes
        // through TokenAuthentication.
        services.AddAuthentication(TokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthentication>(TokenAuthentication.SchemeName, null);
        services.AddAuthorization();
        return services;
    }

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var accounts = app;
        // Each sign-up and sign-in notes the caller's network and the device's install id (when the device sends
        // it) for the account: what links a person's accounts to each other.
        accounts.MapPost("/" + ServicePaths.SignUp, async (HttpContext context, AccountService service, AccountLinks links) =>
        {
            var body = await Bodies.ReadJsonAsync<Credentials>(context.Request, MaxBody);
            var signedIn = await service.SignUpAsync(body.Email, body.Password, CallerAddress(context), context.RequestAborted);
            // Reached only when the sign-up succeeded, since a refusal throws before it; the user
            // id comes from that result.
            await links.NoteAsync(signedIn.UserId, CallerAddress(context), body.InstallId);
            return Results.Json(signedIn);
        });
        accounts.MapPost("/" + ServicePaths.SignIn, async (HttpContext context, AccountService service, AccountLinks links) =>
        {
            var body = await Bodies.ReadJsonAsync<Credentials>(context.Request, MaxBody);
            var signedIn = await service.SignInAsync(body.Email, body.Password, CallerAddress(context), context.RequestAborted);
            await links.NoteAsync(signedIn.UserId, CallerAddress(context), body.InstallId);
            return Results.Json(signedIn);
        });
        accounts.MapGet("/" + ServicePaths.Me, async (HttpContext context, AccountService service) =>
        {
            var session = await RequireSessionAsync(context, service);
            await service.RenewAsync(session);
            // The await binds before ??, so the throw covers a null account: a session that
            // outlives its account gets an unauthorized error, not a JSON null.
            return Results.Json(await service.FindAsync(session.Uid, context.RequestAborted) ?? throw ClientError.Unauthorized("the account no longer exists"));
        });
        accounts.MapPost("/" + ServicePaths.Verification, async (HttpContext context, AccountService service) =>
        {
            var session = await RequireSessionAsync(context, service);
            await service.SendVerificationAsync(session.Uid, CallerAddress(context), context.RequestAborted);
            return Results.Json(new { sent = true });
        });
        accounts.MapPost("/" + ServicePaths.ResetMail, async (HttpContext context, AccountService service) =>
        {
            // Only the e-mail of the shared body is used here. The answer is the same whenever the
            // service returns without throwing.
            var body = await Bodies.ReadJsonAsync<Credentials>(context.Request, MaxBody);
            await service.SendPasswordResetAsync(body.Email, CallerAddress(context), context.RequestAborted);
            return Results.Json(new { sent = true });
        });
        accounts.MapPost("/" + ServicePaths.SignOut, async (HttpContext context, AccountService service) =>
        {
            // The session is resolved first, so signing out without a valid one is refused, not
            // reported as done.
            await service.SignOutAsync(await RequireSessionAsync(context, service));
            return Results.Json(new { signedOut = true });
        });
        // The token is nullable so that a link without one still reaches the service and this
        // page, instead of failing at parameter binding.
        accounts.MapGet("/" + ServicePaths.Verify, async (string? token, AccountService service) => await service.ConfirmEmailAsync(token)
            ? AccountPages.Message("E-mail address confirmed", "Your e-mail address is confirmed. You can go back to the game.")
            : AccountPages.Message("Link not valid", "This link is not valid any more: it was already used or it has expired.", StatusCodes.Status400BadRequest));
        // Opening the link only checks the token; the password changes in the POST below. The
        // token! relies on a null token never counting as live.
        accounts.MapGet("/" + ServicePaths.Reset, async (string? token, HttpContext context, AccountService service) => await service.IsLiveResetTokenAsync(token, context.RequestAborted)
            ? AccountPages.ResetForm(token!, null)
            : AccountPages.Message("Link not valid", "This reset link is not valid any more. Ask the game for a new one.", StatusCodes.Status400BadRequest));
        accounts.MapPost("/" + ServicePaths.Reset, async (HttpRequest request, AccountService service) =>
        {
            // Checked before the body is read: a declared length of 20,000 is refused here, while
            // exactly 16,384 passes.
            if (!request.HasFormContentType || request.ContentLength > MaxBody)
            {
                throw ClientError.BadRequest("send the form of the reset page");
            }
            var form = await ReadFormAsync(request);
            var token = form["token"].ToString();
            var password = form["password"].ToString();
            // Compared before the service is called, so a typing mistake does not touch the token,
            // and the form comes back carrying it for another try.
            if (password != form["confirm"].ToString())
            {
                return AccountPages.ResetForm(token, "The two passwords differ.");
            }
            try
            {
                await service.ResetPasswordAsync(token, password, request.HttpContext.RequestAborted);
            }
            catch (ClientError e)
            {
                // Asks again whether the token is live after the refusal. If it is, the form
                // returns with the reason and can be resubmitted; if not, a new form would be
                // useless, so a plain page carries the error's own status.
                return await service.IsLiveResetTokenAsync(token, request.HttpContext.RequestAborted)
                    ? AccountPages.ResetForm(token, e.Message)
                    : AccountPages.Message("Link not valid", e.Message, e.Status);
            }
            return AccountPages.Message("Password changed", "Your new password is set. Sign in with it in the game.");
        }).DisableAntiforgery();
        return app;
    }

    /// <summary>The address a request came from, which the per-caller limits count by.</summary>
    public static string CallerAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // A body that claims to be a form but is not one (a multipart type with no boundary or a broken part) is the
    // caller's mistake, not ours.
    private static async Task<IFormCollection> ReadFormAsync(HttpRequest request)
    {
        // In the filter the type pattern groups before &&, so the abort test applies to all three
        // exception types. When the caller has gone away the exception passes through unchanged
        // and is not reported as a bad form.
        try
        {
            return await request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            throw ClientError.BadRequest("the form could not be read; send the form of the reset page");
        }
    }

    /// <summary>
    /// Returns a session or throws, never null, so handlers use the result unchecked. A missing
    /// token and a token that no longer validates give different messages.
    /// </summary>
    private static async Task<SessionRow> RequireSessionAsync(HttpContext context, AccountService service)
    {
        var token = TokenAuthentication.TokenOf(context.Request);
        if (token is null)
        {
            throw ClientError.Unauthorized("sign-in required");
        }
        return await service.ValidateAsync(token, context.RequestAborted)
            ?? throw ClientError.Unauthorized("the session has expired or was signed out; sign in again");
    }

    /// <summary>
    /// Shared by sign-up, sign-in and the reset mail. Each value may be null because a client can
    /// leave it out, so nulls are passed on to the services as they are.
    /// </summary>
    private sealed record Credentials(string? Email, string? Password, string? InstallId = null);
}
