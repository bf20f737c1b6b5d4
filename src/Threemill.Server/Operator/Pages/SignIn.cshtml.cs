using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Operator.Pages;

/// <summary>
/// Signs the operator in with the administrator key. Wrong keys count as failed sign-ins of the caller, exactly as
/// wrong keys in the X-Admin-Key header do: after a few, every attempt waits, and a flood is refused.
/// </summary>
public sealed class SignInModel(ServiceOptions options, SignInLimiter limiter, UnknownSessionLog wrongKeys, OperatorChanges changes) : PageModel
{
    public bool Enabled => OperatorConsole.Enabled(options);

    public string? Error { get; private set; }

    public string Back { get; private set; } = OperatorConsole.Path;

    public void OnGet(string? back) => Back = LocalBack(back);

    public async Task<IActionResult> OnPostAsync(string? key, string? back)
    {
        Back = LocalBack(back);
        if (!Enabled)
        {
            Response.StatusCode = StatusCodes.Status403Forbidden;
            return Page();
        }
        var client = AccountEndpoints.CallerAddress(HttpContext);
        try
        {
            using (await limiter.EnterOperatorAsync(client, HttpContext.RequestAborted))
            {
                if (!TokenAuthentication.IsAdminKey(options, key))
                {
                    limiter.OperatorFailed(client);
                    wrongKeys.WrongKey(client);
                    Error = string.IsNullOrEmpty(key) ? "Type the operator key." : "That is not the operator key.";
                    Response.StatusCode = StatusCodes.Status401Unauthorized;
                    return Page();
                }
                limiter.OperatorSucceeded(client);
            }
        }
        catch (ClientError e) when (e.Status == StatusCodes.Status429TooManyRequests)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
            return Page();
        }
        await OperatorConsole.SignInAsync(HttpContext, client);
        await changes.RecordAsync($"signed in from {client}");
        return LocalRedirect(Back);
    }

    // Only a page of the console itself, so the sign-in can never send the operator elsewhere. A redirect's address
    // is a header, which may carry no control character, and is sent as ASCII: anything else, or an overlong
    // address, leads to the console's first page instead.
    private static string LocalBack(string? back) =>
        back is { Length: > 0 and <= 2048 } && back.StartsWith(OperatorConsole.Path, StringComparison.Ordinal) && !back.Contains("//", StringComparison.Ordinal)
            && !back.Contains('\\', StringComparison.Ordinal) && back.All(c => c is > ' ' and < '\u007f')
            ? back
            : OperatorConsole.Path;
}
