/*
 * Reads the operator's command line, carries out one command and turns the outcome into printed
 * text and an exit code. RunAsync splits the arguments into words and settings, builds the
 * options, then matches the words; admin commands go on to AdminAsync with one HttpClient that
 * carries the base address and key. Helpers report an expected failure by throwing CliError, which
 * RunAsync prints to the error writer. The code is 0 for success, 1 for a failure reported that
 * way or an unreachable service, 2 for audit findings, and 64 when the words match neither command
 * form.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Mail;
using Threemill.Server.Settings;

namespace Threemill.Server;

/// <summary>
/// The operator's commands. The admin commands talk to the running service over HTTP with the administrator key
/// (the service keeps the tree in memory, so writing the database file behind its back would be lost);
/// send-test-mail needs no running service.
/// </summary>
public static class Cli
{
    internal const string Usage = """
        usage:
          admin set-flag N          set the update flag "admin098" (1 asks every device to update)
          admin set-coinvalue N     set the coin value published in the administrator record
          admin list-redeem         list the open redeem requests, each with the coins owed, the account's age and
                                    e-mail state, where its coins came from and the risks it trips
          admin mark-paid ID        record the open request ID (as listed) as paid out and close it
          admin refuse ID REASON    refuse the open request ID: its coins go back, and the player sees REASON
          admin ads list            list the adverts by ad unit
          admin ads add UNIT IMAGE.png TITLE TEXT LINK [SECONDS [FRAMES]]
                                    add an advert (a rewarded video lasts SECONDS, default 15; FRAMES side by side)
          admin ads remove ID       take an advert out of rotation (its counts stay)
          admin ads stats           impressions, clicks and completed views per advert
          admin adjust USER AMOUNT REASON   add AMOUNT coins (negative takes) to USER's balance, with a ledger line;
                                    USER is a user id or the account's e-mail address
          admin audit               check that every balance is the sum of its ledger lines
          send-test-mail ADDRESS    send one fixed test message
        settings (appsettings.json, THREEMILL_ environment variables or --Name=value): ServiceUrl, AdminKey, Smtp:*
        """;

    /// <summary>
    /// Looks at the raw arguments, before Split, so the command must come first: "--AdminKey=x
    /// admin audit" gives false. A bare "admin" gives true and then ends in RunAsync's default
    /// case.
    /// </summary>
    public static bool Handles(string[] args) => args is ["admin", ..] or ["send-test-mail", ..];

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, HttpMessageHandler? handler = null)
    {
        var (words, settings) = Split(args);
        // The settings file is looked up beside the program, not in the current directory, and may
        // be absent.
        var configuration = new ConfigurationBuilder().SetBasePath(AppContext.BaseDirectory).AddJsonFile("appsettings.json", optional: true);
        ServiceHost.AddSources(configuration, settings);
        // Get returns null when the configuration holds no values at all; the defaults then apply.
        var options = configuration.Build().Get<ServiceOptions>() ?? new ServiceOptions();
        try
        {
            switch (words)
            {
                case ["send-test-mail", var address]:
                    return await SendTestMailAsync(options, address, output);
                case ["admin", var command, .. var rest]:
                    // Checked before a client exists, so a missing key costs no request.
                    if (options.AdminKey.Length == 0)
                    {
                        throw new CliError("no administrator key: set AdminKey (for example THREEMILL_AdminKey) to the service's key");
                    }
                    // A handler passed in stays the caller's: disposing this client leaves it
                    // usable.
                    using (var http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false))
                    {
                        http.BaseAddress = new Uri(options.ServiceUrl.TrimEnd('/') + "/");
                        http.DefaultRequestHeaders.Add(TokenAuthentication.AdminKeyHeader, options.AdminKey);
                        return await AdminAsync(http, command, rest, output);
                    }
                default:
                    await errors.WriteLineAsync(Usage);
                    return 64;
            }
        }
        catch (CliError e)
        {
            await errors.WriteLineAsync(e.Message);
            return 1;
        }
        catch (HttpRequestException e)
        {
            await errors.WriteLineAsync($"the service at {options.ServiceUrl} did not answer: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The command's words and the settings among them ("--Name=value", or "--Name value"). A word that starts with
    /// a minus but is a number ("-40") is a word, and after a lone "--" everything is.
    /// </summary>
    internal static (string[] words, string[] settings) Split(string[] args)
    {
        var words = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                // The "--" itself is dropped, and the rest skips the setting test, so a reason may
                // hold words that begin with a minus.
                words.AddRange(args[(i + 1)..]);
                break;
            }
            // Only whole numbers that fit a long count as words here: "-40" is one, while "-1.5"
            // is taken as a setting.
            if (!a.StartsWith('-') || long.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                words.Add(a);
                continue;
            }
            settings.Add(a);
            // A setting without "=" takes the next argument as its value whatever that looks like,
            // and the increment keeps it from being read again. So "admin adjust u1 -40 late
            // --AdminKey k" gives the words admin, adjust, u1, -40, late and the settings
            // --AdminKey, k.
            if (!a.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length)
            {
                settings.Add(args[++i]);
            }
        }
        return ([.. words], [.. settings]);
    }

    private static async Task<int> SendTestMailAsync(ServiceOptions options, string address, TextWriter output)
    {
        if (!EmailRule.IsValid(address))
        {
            throw new CliError($"not an e-mail address: {address}");
        }
        // The console logger writes from a background queue; disposing the factory on the way out
        // gives it the chance to flush before the process ends.
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        // An empty Smtp host selects the outbox. The closing message repeats this test, so the two
        // must change together.
        IMailSender sender = options.Smtp.Host.Length > 0
            ? new SmtpMailSender(options, logs.CreateLogger<SmtpMailSender>())
            : new OutboxMailSender(options, TimeProvider.System, logs.CreateLogger<OutboxMailSender>());
        try
        {
            using var message = new Mails(options).Test(address);
            // Awaited inside the try so that the failures listed below become one line and exit
            // code 1; other exception types leave this method unchanged.
            await sender.SendAsync(message);
        }
        catch (Exception e) when (e is IOException or MailKit.ProtocolException or MailKit.CommandException or System.Net.Sockets.SocketException or MailKit.Security.AuthenticationException)
        {
            throw new CliError($"the test mail could not be sent: {e.Message}");
        }
        await output.WriteLineAsync(options.Smtp.Host.Length > 0
            ? $"test mail sent to {address} through {options.Smtp}"
            : $"test mail to {address} written to {DataFolder.OutboxOf(options)}");
        return 0;
    }

    private static async Task<int> AdminAsync(HttpClient http, string command, string[] rest, TextWriter output)
    {
        // Each case fixes how many words it takes, so a missing or extra one reaches the default
        // and shows the usage text, with exit code 1 rather than 64.
        switch (command, rest)
        {
            case ("set-flag", [var text]):
                // Integer runs before PutAsync is entered, so a bad number ends the command with
                // nothing sent.
                await PutAsync(http, DbWire.PathOf([DbWire.UpdateFlag]), Integer(text));
                await output.WriteLineAsync($"{DbWire.UpdateFlag} = {Integer(text)}");
                return 0;
            case ("set-coinvalue", [var text]):
                // The value sits under the administrator's user id, which is fetched from the
                // service first. A bad number is therefore found after this read, but still before
                // the write.
                var admin = await AdminUserIdAsync(http);
                await PutAsync(http, DbWire.PathOf(["users", admin, "coinvalue"]), Integer(text));
                await output.WriteLineAsync($"coinvalue = {Integer(text)}");
                return 0;
            case ("list-redeem", []):
                await ListRedeemAsync(http, output);
                return 0;
            case ("mark-paid", [var id]):
                await DecideAsync(http, RedeemWire.Paid, Integer(id), null, output);
                return 0;
            // The shell has already split the reason, so its words are joined again: "refuse 7
            // wrong wallet" sends id 7 and "wrong wallet". Without a reason the guard fails and
            // the usage text is shown.
            case ("refuse", [var id, .. var reason]) when reason.Length > 0:
                await DecideAsync(http, RedeemWire.Refused, Integer(id), string.Join(' ', reason), output);
                return 0;
            case ("ads", [var sub, .. var more]):
                await AdsCli.RunAsync(http, sub, more, output);
                return 0;
            case ("adjust", [var user, var amount, .. var reason]) when reason.Length > 0:
                await AdjustAsync(http, user, Integer(amount), string.Join(' ', reason), output);
                return 0;
            case ("audit", []):
                // The one admin command whose exit code depends on what the service found.
                return await AuditAsync(http, output);
            default:
                throw new CliError(Usage);
        }
    }

    private static async Task ListRedeemAsync(HttpClient http, TextWriter output)
    {
        // Must stay undisposed until the loop ends, because the listed elements read from this
        // document's memory.
        using var list = JsonDocument.Parse(await GetAsync(http, RedeemWire.Open));
        var requests = list.RootElement.GetProperty("requests").EnumerateArray().ToList();
        if (requests.Count == 0)
        {
            await output.WriteLineAsync("no redeem requests");
            return;
        }
        await output.WriteLineAsync("id\tname\temail\tpaytmid\towed\taccount\tfiled");
        foreach (var request in requests)
        {
            await output.WriteLineAsync(string.Join('\t', Field(request, "id"), PlainText.Printable(Field(request, "name")), PlainText.Printable(Field(request, "email")),
                PlainText.Printable(Field(request, "paytmid")), Field(request, "owed"), PlainText.Printable(Field(request, "user")), Field(request, "filed")));
            // Field gives "" for a creation time that is absent or null, which is printed as "not
            // known".
            var created = Field(request, "created");
            await output.WriteLineAsync($"  account: created {(created.Length > 0 ? created : "not known")}, e-mail "
                + (request.GetProperty("emailConfirmed").GetBoolean() ? "confirmed" : "not confirmed"));
            var sources = request.GetProperty("sources");
            // The three-part format signs gains and losses but leaves zero bare: a net of 12 from
            // a linked opponent prints as "name +12 linked", and 0 prints as "0".
            var opponents = string.Join(", ", sources.GetProperty("opponents").EnumerateArray().Select(o =>
                $"{PlainText.Printable(Field(o, "name"))} {o.GetProperty("net").GetInt64():+0;-0;0}{(o.GetProperty("linked").GetBoolean() ? " linked" : "")}"));
            await output.WriteLineAsync($"  coins: welcome {Field(sources, "welcome")}, referrals {Field(sources, "referrals")}, videos {Field(sources, "videos")}, "
                + $"adjustments {Field(sources, "adjustments")}, won from players {Field(sources, "wonFromPlayers")}"
                + (opponents.Length > 0 ? $" ({opponents})" : "") + $", redeemed {Field(sources, "redeemed")}, redeemable {Field(sources, "redeemable")}");
            var risks = request.GetProperty("risks").EnumerateArray().Select(r => PlainText.Printable(r.GetString()!)).ToList();
            await output.WriteLineAsync("  risks: " + (risks.Count == 0 ? "none" : string.Join("; ", risks)));
        }
    }

    /// <summary>
    /// The reason also decides the printed verb: null prints "paid". A caller that passes the
    /// refusal path must therefore pass a reason too.
    /// </summary>
    private static async Task DecideAsync(HttpClient http, string path, long id, string? reason, TextWriter output)
    {
        using var body = JsonContent.Create(new { id, reason });
        using var response = await http.PostAsync(path, body);
        // The lines below are built from the service's reply, so they are printed only once the
        // decision was accepted.
        using var done = JsonDocument.Parse(await CheckedBodyAsync(response));
        var r = done.RootElement;
        var verb = reason is null ? "paid" : "refused";
        await output.WriteLineAsync($"{verb} request {Field(r, "id")} of {PlainText.Printable(Field(r, "name"))}: {Field(r, "amount")} coins, wallet {PlainText.Printable(Field(r, "paytmid"))} (account {PlainText.Printable(Field(r, "user"))})");
        await output.WriteLineAsync($"ledger: {PlainText.Printable(Field(r, "reference"))}");
    }

    private static async Task AdjustAsync(HttpClient http, string user, long amount, string reason, TextWriter output)
    {
        // A fresh key each time: the operator running the command twice means two adjustments.
        var body = JsonSerializer.Serialize(new { user, amount, reason, key = "adjust-" + Guid.NewGuid().ToString("N") });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(Wire.CoinWire.AdminAdjust, content);
        using var answer = JsonDocument.Parse(await CheckedBodyAsync(response));
        // With two format parts zero uses the first: 40 prints "+40", -40 prints "-40" and 0
        // prints "+0". The balance is the one the service returned, not computed here.
        await output.WriteLineAsync($"{user}: {amount:+0;-0} ({reason}), balance {answer.RootElement.GetProperty("balance").GetInt64()}");
    }

    private static async Task<int> AuditAsync(HttpClient http, TextWriter output)
    {
        using var answer = JsonDocument.Parse(await GetAsync(http, Wire.CoinWire.AdminAudit));
        var findings = answer.RootElement.GetProperty("findings");
        if (findings.GetArrayLength() == 0)
        {
            await output.WriteLineAsync("every balance is the sum of its ledger lines");
            return 0;
        }
        await output.WriteLineAsync("user\tbalance\tledger sum\tlast line's balance");
        foreach (var f in findings.EnumerateArray())
        {
            await output.WriteLineAsync(string.Join('\t', PlainText.Printable(f.GetProperty("userId").GetString() ?? ""), Field(f, "balance"), Field(f, "ledgerSum"), Field(f, "lastLineBalance")));
        }
        // Differs from the 1 of a failed command, so a script can tell an audit that found
        // mismatches from one that did not run.
        return 2;
    }

    /// <summary>
    /// Makes any value printable: an absent or null one becomes "", a string loses its quotes, and
    /// the rest keeps its JSON text, so 20 gives "20". The element must be a JSON object, or
    /// TryGetProperty throws.
    /// </summary>
    private static string Field(JsonElement request, string name) =>
        !request.TryGetProperty(name, out var value) ? "" : value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Null => "",
            _ => value.GetRawText(),
        };

    private static async Task<string> AdminUserIdAsync(HttpClient http)
    {
        // GetFromJsonAsync itself throws HttpRequestException on a non-success status, and
        // RunAsync catches that, so this call does not go through CheckedBodyAsync.
        var settings = await http.GetFromJsonAsync<DeploymentSettings>(ServicePaths.Config, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        return settings?.AdminUserId ?? throw new CliError("the service sent no administrator user id");
    }

    internal static async Task<string> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return await CheckedBodyAsync(response);
    }

    private static async Task PutAsync(HttpClient http, string path, long value)
    {
        // A bare number is a complete JSON document; the invariant culture keeps its minus sign
        // independent of the operator's locale.
        using var content = new StringContent(value.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
        using var response = await http.PutAsync(path, content);
        // The body is not used, but the check must run: it throws on a refusal before the caller
        // prints its success line.
        await CheckedBodyAsync(response);
    }

    /// <summary>
    /// Every refusal that becomes a CliError with the service's own words comes from here. The
    /// response stays the caller's to dispose.
    /// </summary>
    internal static async Task<string> CheckedBodyAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode)
        {
            return body;
        }
        string message;
        // A 404 with {"error":"no such request"} becomes "the service refused: no such request
        // (404)". A null error, or a body that is not JSON, not an object, or lacks a text under
        // "error", falls back to the whole body.
        try
        {
            message = JsonDocument.Parse(body).RootElement.GetProperty("error").GetString() ?? body;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            message = body;
        }
        throw new CliError($"the service refused: {PlainText.Printable(message)} ({(int)response.StatusCode})");
    }

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else: "1,000", "4.0", " 5" and
    /// numbers beyond a long are refused, never rounded or cut.
    /// </summary>
    internal static long Integer(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : throw new CliError($"not an integer: {text}");

    /// <summary>
    /// An expected failure whose message is shown to the operator as it stands, without a stack
    /// trace, so it must make sense alone. AdsCli throws it too and relies on RunAsync to catch it.
    /// </summary>
    internal sealed class CliError(string message) : Exception(message);
}
