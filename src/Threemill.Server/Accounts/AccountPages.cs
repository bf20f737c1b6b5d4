using System.Net;

namespace Threemill.Server.Accounts;

/// <summary>The pages a mail link opens. They carry a token in their address, so nothing is cached or referred on.</summary>
public static class AccountPages
{
    public static IResult Message(string title, string text, int status = StatusCodes.Status200OK) =>
        new Page(title, $"<p>{WebUtility.HtmlEncode(text)}</p>", status);

    public static IResult ResetForm(string token, string? problem) => new Page("Choose a new password",
        (problem is null ? "" : $"<p class=\"problem\">{WebUtility.HtmlEncode(problem)}</p>")
        + "<form method=\"post\" action=\"/" + ServicePaths.Reset + "\">"
        + $"<input type=\"hidden\" name=\"token\" value=\"{WebUtility.HtmlEncode(token)}\">"
        + "<p><label>New password<br><input type=\"password\" name=\"password\" minlength=\"6\" required autocomplete=\"new-password\"></label></p>"
        + "<p><label>Once more<br><input type=\"password\" name=\"confirm\" minlength=\"6\" required autocomplete=\"new-password\"></label></p>"
        + "<p><button type=\"submit\">Set password</button></p></form>",
        problem is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);

    private sealed class Page(string title, string body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
            var encodedTitle = WebUtility.HtmlEncode(title);
            return context.Response.WriteAsync(
                $"<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>{encodedTitle}</title>"
                + "<style>body{font-family:sans-serif;max-width:30em;margin:3em auto;padding:0 1em}.problem{color:#b00}</style></head>"
                + $"<body><h1>{encodedTitle}</h1>{body}</body></html>");
        }
    }
}
