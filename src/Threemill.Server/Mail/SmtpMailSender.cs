/*
 * Delivers each mail over an SMTP connection of its own: connect, sign in if a user is set, send,
 * disconnect. An exception at any step reaches the caller, and the log line is written only after
 * the disconnect.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Threemill.Server.Settings;

namespace Threemill.Server.Mail;

/// <summary>Sends through the configured SMTP server. The password is handed to the server and nowhere else.</summary>
public sealed class SmtpMailSender(ServiceOptions options, ILogger<SmtpMailSender> log) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken cancel = default)
    {
        var smtp = options.Smtp;
        using var client = new SmtpClient { Timeout = 30_000 };
        await client.ConnectAsync(smtp.Host, smtp.Port, Security(smtp.Security), cancel).ConfigureAwait(false);
        // An empty user skips authentication, for servers that take mail without a sign-in.
        if (smtp.User.Length > 0)
        {
            await client.AuthenticateAsync(smtp.User, smtp.Password, cancel).ConfigureAwait(false);
        }
        await client.SendAsync(message, cancel).ConfigureAwait(false);
        await client.DisconnectAsync(true, cancel).ConfigureAwait(false);
        log.LogInformation("Mail \"{Subject}\" sent through {Server}", message.Subject, smtp.ToString());
    }

    /// <summary>
    /// Case does not matter in the setting. Any unlisted value, an empty one included, becomes
    /// Auto, which leaves the choice to MailKit.
    /// </summary>
    private static SecureSocketOptions Security(string name) => name.ToLowerInvariant() switch
    {
        "none" => SecureSocketOptions.None,
        "starttls" => SecureSocketOptions.StartTls,
        "sslonconnect" => SecureSocketOptions.SslOnConnect,
        _ => SecureSocketOptions.Auto,
    };
}
