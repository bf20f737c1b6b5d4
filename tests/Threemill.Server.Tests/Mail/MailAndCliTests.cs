/*
 * Runs mail delivery and the operator's commands from end to end, checking both the answers and
 * what is left behind. The mail tests point a service or a command at an SmtpListener in the same
 * process. The admin tests pass the address and key of a running ServiceApp to Cli, which captures
 * the exit code and both output streams. The settings test changes environment variables, which
 * the whole process shares, and so has to clear them again.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Threemill.Server.Mail;
using Threemill.Server.Settings;

namespace Threemill.Server.Tests;

/// <summary>Mail through a real SMTP server on loopback, and the operator's command line against a running service.</summary>
public sealed class MailAndCliTests
{
    /// <summary>
    /// Security is None because the listener speaks plain SMTP and offers no encryption. The user
    /// and password come back in its Logins as "mailer:smtp-pass-123".
    /// </summary>
    static string[] SmtpSettings(int port) =>
        [$"--Smtp:Host=127.0.0.1", $"--Smtp:Port={port}", "--Smtp:Security=None", "--Smtp:User=mailer", "--Smtp:Password=smtp-pass-123"];

    /// <summary>
    /// Runs a command inside the test process, with string writers in place of the console.
    /// Server.Cli is the program's class; the bare name Cli would mean this method.
    /// </summary>
    static async Task<(int code, string output, string errors)> Cli(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await Server.Cli.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task With_smtp_configured_the_verification_mail_reaches_the_server_and_its_link_works()
    {
        await using var smtp = new SmtpListener();
        await using var service = await ServiceApp.Start(SmtpSettings(smtp.port));
        var account = await service.SignUp("gina@example.com");
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Post, "/accounts/verification", account.token)).status);

        // Sign-up and the verification request together must produce exactly one message.
        var mail = Assert.Single(smtp.Messages);
        Assert.Equal("gina@example.com", mail.To.Mailboxes.Single().Address);
        Assert.Equal("Confirm your Threemill e-mail address", mail.Subject);
        Assert.Equal(["mailer:smtp-pass-123"], smtp.Logins);
        Assert.Empty(service.Mails());

        // Takes the first web address in the text, up to the next white space, and opens it as the
        // mail's reader would; the account must then show as verified.
        var link = Regex.Match(mail.TextBody ?? "", @"https?://\S+").Value;
        using var opened = await service.http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        Assert.Contains("\"emailVerified\":true", (await service.Send(HttpMethod.Get, "/accounts/me", account.token)).body);
        Assert.DoesNotContain(service.logs.Lines, l => l.Contains("smtp-pass-123"));
    }

    [Fact]
    public async Task An_unreachable_smtp_server_is_a_clear_502_and_the_password_stays_out_of_the_log()
    {
        int deadPort;
        // The listener takes a free port and is closed at once, which leaves a port number where
        // nothing should answer.
        await using (var gone = new SmtpListener()) deadPort = gone.port;
        await using var service = await ServiceApp.Start(SmtpSettings(deadPort));
        var account = await service.SignUp();
        var (status, body) = await service.Send(HttpMethod.Post, "/accounts/verification", account.token);
        Assert.Equal(HttpStatusCode.BadGateway, status);
        Assert.Equal("the mail could not be sent; try again later", ServiceApp.Error(body));
        // The caller gets a general message while the log records the failure, so the log is where
        // the password could slip out.
        Assert.Contains(service.logs.Lines, l => l.Contains("could not be sent"));
        Assert.DoesNotContain(service.logs.Lines, l => l.Contains("smtp-pass-123"));
    }

    [Fact]
    public async Task Send_test_mail_sends_the_fixed_message_through_smtp_or_into_the_outbox()
    {
        await using var smtp = new SmtpListener();
        var (code, output, _) = await Cli(["send-test-mail", "ops@example.com", .. SmtpSettings(smtp.port)]);
        Assert.Equal(0, code);
        Assert.Contains("sent to ops@example.com", output);
        var mail = Assert.Single(smtp.Messages);
        Assert.Equal(Mails.TestSubject, mail.Subject);
        // The listener ends each line it receives with a line break, so the text arrives with one
        // more at its end; line endings are evened out before comparing.
        Assert.Equal(Mails.TestBody + "\n", mail.TextBody?.Replace("\r\n", "\n"));

        var dir = Path.Combine(Path.GetTempPath(), "threemill-cli-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // No SMTP host is given here, so the message becomes an .eml file in the outbox folder
            // under DataDir.
            var (outboxCode, outboxOutput, _) = await Cli("send-test-mail", "ops@example.com", $"--DataDir={dir}");
            Assert.Equal(0, outboxCode);
            Assert.Contains("written to", outboxOutput);
            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "outbox"), "*.eml"));
            Assert.Equal(Mails.TestSubject, MimeKit.MimeMessage.Load(file).Subject);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        Assert.Equal(1, (await Cli("send-test-mail", "not-an-address")).code);
    }

    [Fact]
    public async Task The_admin_commands_set_the_flag_and_coin_value_list_redeem_requests_and_mark_one_paid()
    {
        await using var service = await ServiceApp.Start();
        // Shared by the admin commands below: they reach the service over HTTP, as an operator's
        // own would.
        string[] auth = [$"--ServiceUrl={service.url}", $"--AdminKey={ServiceKit.OperatorKey}"];
        Assert.Contains("no redeem requests", (await Cli(["admin", "list-redeem", .. auth])).output);

        Assert.Equal(0, (await Cli(["admin", "set-flag", "1", .. auth])).code);
        Assert.Equal(0, (await Cli(["admin", "set-coinvalue", "40", .. auth])).code);
        // These figures return in the listing: the bonus as adjustments 150, and the 25 wins as
        // 500 coins won, which is 20 a win.
        var player = await service.Redeemer("hank", bonus: 150, wins: 25);
        Assert.Equal((HttpStatusCode.OK, "1"), await service.Get(player.token, "admin098"));
        Assert.Equal((HttpStatusCode.OK, "{\"coinvalue\":40}"), await service.Get(player.token, $"users/{service.adminId}"));

        await service.Put(player.token, $"users/{service.adminId}/refferels/{player.uid[..5]}", $"\"{player.uid}\"");
        var (filed, body) = await service.Post("/coins/redeem", new { key = "visit-1", paytmid = "wallet-77" }, player.token);
        Assert.True(filed == HttpStatusCode.OK, body);
        var (code, output, _) = await Cli(["admin", "list-redeem", .. auth]);
        Assert.Equal(0, code);
        // One request takes four lines: its tab-separated fields, then indented lines on the
        // account, the coins and the risks. With the heading that makes the five counted below.
        var lines = output.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id\tname\temail\tpaytmid\towed\taccount\tfiled", lines[0]);
        // The first field is the request's id, which mark-paid takes as its argument.
        var id = lines[1].Split('\t')[0];
        // The address is escaped because its dots would otherwise match any character.
        Assert.Matches($"^\\d+\thank\t{Regex.Escape(player.email)}\twallet-77\t500\t{player.uid}\t\\d{{4}}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\dZ$", lines[1]);
        Assert.Matches("^  account: created \\d{4}-\\d\\d-\\d\\dT.*Z, e-mail confirmed$", lines[2]);
        Assert.Matches("^  coins: welcome 0, referrals 0, videos 0, adjustments 150, won from players 500 \\(hank-foe \\+500\\), redeemed 500, redeemable 0$", lines[3]);
        // All 500 coins won came from hank-foe, which is what brings up this risk.
        Assert.Equal("  risks: most of its wins are from one opponent (500 coins)", lines[4]);
        Assert.Equal(5, lines.Length);

        var (paidCode, paid, _) = await Cli(["admin", "mark-paid", id, .. auth]);
        Assert.Equal(0, paidCode);
        Assert.StartsWith($"paid request {id} of hank: 500 coins, wallet wallet-77 (account {player.uid})", paid);
        Assert.Contains("ledger: paid 500 coins to wallet wallet-77 on ", paid);
        // Payment takes the request off the open list, and this is why the second mark-paid below
        // fails instead of paying twice.
        Assert.Contains("no redeem requests", (await Cli(["admin", "list-redeem", .. auth])).output);
        // The payout is in the player's ledger, and a second one finds nothing to pay.
        var (_, ledger) = await service.Send(HttpMethod.Get, "/coins/ledger", player.token);
        Assert.Contains("\"reference\":\"paid 500 coins to wallet wallet-77 on ", ledger);
        var (again, _, errors) = await Cli(["admin", "mark-paid", id, .. auth]);
        Assert.Equal(1, again);
        Assert.Contains($"request {id} is not open", errors);
    }

    /// <summary>
    /// A wrong key and an empty one both end in exit code 1, but with different messages: the empty
    /// one counts as no key given.
    /// </summary>
    [Theory]
    [InlineData("--AdminKey=wrong-key", 1, "wrong administrator key")]
    [InlineData("--AdminKey=", 1, "no administrator key")]
    public async Task The_admin_commands_need_the_right_key(string key, int expected, string message)
    {
        await using var service = await ServiceApp.Start();
        var (code, _, errors) = await Cli("admin", "set-flag", "1", $"--ServiceUrl={service.url}", key);
        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
        // The refused command must not have set the flag, so reading it still gives null.
        Assert.Equal("null", (await service.Get(null, "admin098")).body);
    }

    [Theory]
    [InlineData("admin")]
    [InlineData("admin", "set-flag")]
    [InlineData("admin", "set-flag", "one")]
    [InlineData("send-test-mail")]
    public async Task Incomplete_commands_print_usage_and_fail(params string[] args)
    {
        // A key and an address are supplied, so that the failure does not come from their absence.
        // The value "one" stands in a place where "1" is accepted.
        var (code, _, errors) = await Cli([.. args, "--AdminKey=k", "--ServiceUrl=http://127.0.0.1:9"]);
        Assert.NotEqual(0, code);
        Assert.NotEmpty(errors);
    }

    [Fact]
    public void Settings_come_from_the_environment_and_the_command_line_wins()
    {
        // The THREEMILL_ prefix is dropped and a double underscore separates section from key, so
        // THREEMILL_Smtp__From sets Smtp:From.
        Environment.SetEnvironmentVariable("THREEMILL_BaseLink", "https://env.example/invite");
        Environment.SetEnvironmentVariable("THREEMILL_Smtp__From", "env@example.com");
        try
        {
            var builder = new ConfigurationBuilder();
            ServiceHost.AddSources(builder, ["--BaseLink=https://cli.example/invite"]);
            var options = builder.Build().Get<ServiceOptions>()!;
            // BaseLink is set in both places and the command line wins; Smtp.From is set in the
            // environment alone and must come through.
            Assert.Equal("https://cli.example/invite", options.BaseLink);
            Assert.Equal("env@example.com", options.Smtp.From);
        }
        finally
        {
            // Setting null removes a variable; left in place, it could reach services that other
            // tests start in this process.
            Environment.SetEnvironmentVariable("THREEMILL_BaseLink", null);
            Environment.SetEnvironmentVariable("THREEMILL_Smtp__From", null);
        }
    }
}
