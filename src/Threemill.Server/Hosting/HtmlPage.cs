using System.Net;

namespace Threemill.Server.Hosting;

/// <summary>
/// A small page the service renders itself (a mail link's page, an invite page): no script, inline styles only,
/// nothing cached and no referrer sent on, since some of these addresses carry a token. The body is HTML that the
/// caller has already encoded; the title is encoded here.
/// </summary>
public sealed class HtmlPage(int status, string title, string body, string style, bool postsForms = false) : IResult
{
    /// <summary>The game's look for the pages players open (an invite, a mail link): the colours of the game's screens.</summary>
    public const string PlayerStyle =
        "body{font-family:sans-serif;background:#1e2230;color:#f2f4f8;max-width:32em;margin:2em auto;padding:0 1em;line-height:1.45}"
        + "h1{color:#f2b33d}h2{font-size:1.1em;margin-top:2em}a{color:#f2b33d}"
        + "code{background:#394159;padding:.1em .3em;border-radius:.3em}";

    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        context.Response.Headers.ContentSecurityPolicy =
            "default-src 'none'; style-src 'unsafe-inline'" + (postsForms ? "; form-action 'self'" : "");
        var encodedTitle = WebUtility.HtmlEncode(title);
        return context.Response.WriteAsync(
            $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>{encodedTitle}</title>"
            + $"<style>{style}</style></head><body><h1>{encodedTitle}</h1>{body}</body></html>");
    }
}
