using MimeKit;

namespace Threemill.Server.Mail;

/// <summary>Delivers one mail: over SMTP when a server is configured, otherwise into the outbox folder.</summary>
public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken cancel = default);
}
