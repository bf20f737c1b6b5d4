/*
 * Builds the HTML that the mail-link routes return. Message and ResetForm each make a body
 * fragment and pass it to Page, which adds the shared style and the status. The fragments are
 * joined as raw markup, so text, problem and token are HTML-encoded before they go in.
 */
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

    const string Style = "body{font-family:sans-serif;max-width:30em;margin:3em auto;padding:0 1em}.problem{color:#b00}";

    static HtmlPage Page(string title, string body, int status) => new(status, title, body, Style, postsForms: true);
}
