using System.Net;
using Threemill.Server.Hosting;

namespace Threemill.Server.Accounts;

/// <summary>The pages a mail link opens. They carry a token in their address, so nothing is cached or referred on.</summary>
public static class AccountPages
{
    public static IResult Message(string title, string text, int status = StatusCodes.Status200OK) =>
        Page(title, $"<p>{WebUtility.HtmlEncode(text)}</p>", status);

    /// <summary>
    /// A problem adds a line above the form and turns the status from 200 into 400. The token comes
    /// back in a hidden field, so the next try needs no second visit to the mail link.
    /// </summary>
    public static IResult ResetForm(string token, string? problem) => Page("Choose a new password",
        (problem is null ? "" : $"<p class=\"problem\">{WebUtility.HtmlEncode(problem)}</p>")
        + "<form method=\"post\" action=\"/" + ServicePaths.Reset + "\">"
        + $"<input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\">"
        + "<p><label>New password<br><input type=\"password\" name=\"password\" minlength=\"6\" required autocomplete=\"new-password\"></label></p>"
        + "<p><label>Once more<br><input type=\"password\" name=\"confirm\" minlength=\"6\" required autocomplete=\"new-password\"></label></p>"
        + "<p><button type=\"submit\">Set password</button></p></form>",
        problem is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);

    // The invite page's look, with the form in it: fields on the game's panels, the button as the game's buttons.
    const string Style = HtmlPage.PlayerStyle
        + "label{color:#aab1c2}"
        + "input{display:block;box-sizing:border-box;width:100%;margin-top:.3em;padding:.7em .9em;font-size:1em;color:#f2f4f8;"
        + "background:#2a3042;border:1px solid #394159;border-radius:.6em}"
        + "input:focus{outline:none;border-color:#f2b33d}"
        + "button{background:#f2b33d;color:#1e2230;border:0;padding:.8em 1.6em;border-radius:2em;font-size:1em;font-weight:bold;cursor:pointer}"
        + ".problem{color:#ff8a8a;background:#3a2430;border:1px solid #8e2b30;border-radius:.6em;padding:.6em .9em}";

    static HtmlPage Page(string title, string body, int status) => new(status, title, body, Style, postsForms: true);
}
