/*
 * Stores each mail as a file in the outbox folder, written under a temporary name and renamed once
 * complete, so the outbox page does not pick up half a mail.
 */
using System.Globalization;
using MimeKit;
using Threemill.Server.Settings;

namespace Threemill.Server.Mail;

/// <summary>Writes each mail as an .eml file, for a machine with no mail server (the local game).</summary>
public sealed class OutboxMailSender(ServiceOptions options, TimeProvider clock, ILogger<OutboxMailSender> log) : IMailSender
{
    private readonly string outbox = DataFolder.OutboxOf(options);

    public async Task SendAsync(MimeMessage message, CancellationToken cancel = default)
    {
        // The time prefix makes names sort by age; eight random hex digits tell apart mails of the
        // same millisecond.
        var name = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml";
        var path = Path.Combine(outbox, name);
        var temp = path + ".tmp";
        await using (var file = OpenPrivate(temp))
        {
            await message.WriteToAsync(file, cancel).ConfigureAwait(false);
        }
        // The stream is closed by now, so the whole mail is on file before it gets its .eml name.
        File.Move(temp, path);
        log.LogInformation("Mail \"{Subject}\" written to the outbox as {File}", message.Subject, name);
    }

    private static FileStream OpenPrivate(string path)
    {
        // The mode is set as the file is created, leaving no moment with wider access. Windows
        // does not support the property, hence the check.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(path, options);
    }
}
