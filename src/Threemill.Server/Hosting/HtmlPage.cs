using System.Net;

namespace Threemill.Server.Hosting;

/// <summary>
/// A small page the service renders itself (a mail link's page, an invite page): no script, inline styles only,
/// nothing cached and no referrer sent on, since some of these addresses carry a token. The body is HTML that the
/// caller has already encoded; the title is encoded here.
/// </summary>
public sealed class HtmlPage(int status, string title, string body, string style, bool postsForms = false) : IResult
{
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
