using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Threemill.Server.Operator.Pages;

/// <summary>Ends the console session (a form post, so no other site can sign the operator out with a link).</summary>
public sealed class SignOutModel(OperatorChanges changes) : PageModel
{
    public IActionResult OnGet() => LocalRedirect(OperatorConsole.Path);

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(OperatorConsole.CookieScheme);
        await changes.RecordAsync("signed out");
        return LocalRedirect(OperatorConsole.Path + "/signin");
    }
}
