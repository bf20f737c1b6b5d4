/*
 * Composes the plain-text mails for confirming an address, resetting a password and testing
 * delivery. Each public method supplies a subject and text, and the private Build wraps them in a
 * MimeMessage with the configured sender; passing the result to an IMailSender is left to the
 * caller.
 */
using MimeKit;
using Threemill.Server.Settings;

namespace Threemill.Server.Mail;

/// <summary>The texts of the mails the service sends.</summary>
public sealed class Mails(ServiceOptions options)
{
    public const string TestSubject = "Threemill test message";
    public const string TestBody = "This is a test message from the Threemill game service. If you can read it, mail delivery works.";

    /// <summary>
    /// The link goes into the text exactly as given, so the caller must pass it complete.
    /// </summary>
    public MimeMessage Verification(string to, string link) => Build(to, "Confirm your Threemill e-mail address",
        $"Welcome to Threemill!\n\nOpen this link to confirm your e-mail address:\n\n{link}\n\nThe link works once. If you did not sign up, ignore this mail.\n");

    public MimeMessage PasswordReset(string to, string link) => Build(to, "Reset your Threemill password",
        $"Someone asked to reset the password of your Threemill account.\n\nOpen this link to choose a new password:\n\n{link}\n\nThe link works once. If it was not you, ignore this mail; your password stays as it is.\n");

    public MimeMessage Test(string to) => Build(to, TestSubject, TestBody + "\n");

    private MimeMessage Build(string to, string subject, string text)
    {
        var message = new MimeMessage();
        // Parse throws on a malformed address, here and for the recipient, so a bad one fails
        // before a sender is involved.
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Date = DateTimeOffset.UtcNow;
        message.Body = new TextPart("plain") { Text = text };
        return message;
    }
}
