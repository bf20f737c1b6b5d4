/*
 * Decides at start-up how mail leaves the service, and serves the page that shows mail which
 * stayed on the machine. AddMail registers the mail texts and a single IMailSender, picked by
 * whether an SMTP host is set. MapOutbox adds a GET endpoint that checks mode and caller, then has
 * RenderOutbox read the outbox folder afresh for each request, with Linkify making the addresses
 * in the bodies clickable.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using MimeKit;
using Threemill.Server.Settings;

namespace Threemill.Server.Mail;

public static partial class MailSetup
{
    public static IServiceCollection AddMail(this IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton<Mails>();
        // The choice is made once, at registration: an empty host selects the outbox, and a later
        // change of the options does not switch the sender.
        if (options.Smtp.Host.Length > 0)
        {
            services.AddSingleton<IMailSender, SmtpMailSender>();
        }
        else
        {
            services.AddSingleton<IMailSender, OutboxMailSender>();
        }
        return services;
    }

    /// <summary>
    /// The outbox page, for a player on the same machine to open the links of mails that had nowhere to go.
    /// Served in local mode only, and only to loopback callers: the links sign accounts in.
    /// </summary>
    public static IEndpointRouteBuilder MapOutbox(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + ServicePaths.Outbox, (HttpContext context, ServiceOptions options, DataFolder folder) =>
        {
            if (!options.Local || context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            {
                return Results.Json(new { error = "not found" }, statusCode: StatusCodes.Status404NotFound);
            }
            // The bodies hold working links, so the page stays out of caches and its address is
            // not sent along when a link is opened. The style exception is there for the style
            // block in the page's head.
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            return Results.Content(RenderOutbox(folder.OutboxPath), "text/html; charset=utf-8");
        });
        return app;
    }

    private static string RenderOutbox(string outbox)
    {
        var page = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>Threemill outbox</title>"
            + "<style>body{font-family:sans-serif;max-width:50em;margin:2em auto}article{border-bottom:1px solid #ccc;padding:1em 0}pre{white-space:pre-wrap}</style>"
            + "</head><body><h1>Mails sent by the local Threemill service</h1>");
        // OutboxMailSender starts each file name with a UTC time down to the millisecond, so
        // descending name order puts the newest first and Take keeps the latest 50. Another naming
        // scheme would break both.
        var files = Directory.GetFiles(outbox, "*.eml").OrderDescending().Take(50).ToList();
        if (files.Count == 0)
        {
            page.Append("<p>No mail yet.</p>");
        }
        foreach (var file in files)
        {
            MimeMessage message;
            try
            {
                message = MimeMessage.Load(file);
            }
            catch (Exception e) when (e is IOException or FormatException)
            {
                // An unreadable or malformed file is skipped so that one bad mail does not fail
                // the whole page. It still counts among the 50.
                continue;
            }
            page.Append("<article><p><b>To:</b> ").Append(WebUtility.HtmlEncode(message.To.ToString()))
                .Append("<br><b>Subject:</b> ").Append(WebUtility.HtmlEncode(message.Subject ?? ""))
                .Append("<br><b>Date:</b> ").Append(WebUtility.HtmlEncode(message.Date.ToString("u")))
                .Append("</p><pre>").Append(Linkify(message.TextBody ?? "")).Append("</pre></article>");
        }
        return page.Append("</body></html>").ToString();
    }

    private static string Linkify(string text)
    {
        // Encoding must come first, since afterwards it would escape the anchor tags too. The
        // pattern then runs on encoded text: a query of a=1&b=2 is matched as a=1&amp;b=2, which
        // suits both the href and the visible text.
        var encoded = WebUtility.HtmlEncode(text);
        return Links().Replace(encoded, m => $"<a href=\"{m.Value}\">{m.Value}</a>");
    }

    /// <summary>
    /// A match runs on to the next whitespace, quote or angle bracket. The texts in Mails put each
    /// link on a line of its own, so no punctuation after it is caught.
    /// </summary>
    [GeneratedRegex(@"https?://[^\s<>""]+")]
    private static partial Regex Links();
}
