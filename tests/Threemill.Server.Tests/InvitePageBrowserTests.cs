/*
 * Checks the invite page by having a real browser process open it. Before the test, a service is
 * started and a scratch folder made; the test files an invite code, asks the service to build the
 * long link from its own /config values, and then runs the browser twice on that link. The first
 * run dumps the DOM for text checks, the second writes a screenshot into the scratch folder.
 * Browse starts the process, bounds its run time and returns its standard output.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Threemill.Server.Tests;

/// <summary>The invite page as a friend's browser opens it: Debian's chromium, headless, following a long invite link.</summary>
public sealed class InvitePageBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// An empty variable counts as unset, so the default path is used for it too.
    /// </summary>
    static readonly string Chromium = Environment.GetEnvironmentVariable("THREEMILL_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    ServiceApp service = null!;
    readonly string scratch = Path.Combine(Path.GetTempPath(), "tm-browser-" + Guid.NewGuid().ToString("N")[..8]);

    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start();
        Directory.CreateDirectory(scratch);
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        // An IOException here, such as from a file still in use in the browser profile, leaves the
        // folder behind without failing a test that has passed.
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_long_invite_link_opens_the_page_with_the_code_and_the_game_s_link()
    {
        Assert.True(File.Exists(Chromium), $"the invite page test needs Debian's chromium at {Chromium} (apt-get install -y chromium)");
        var ann = await service.Player("ann");
        var code = ann.uid[..5];
        Assert.Equal(HttpStatusCode.OK, (await service.Put(ann.token, $"users/{service.adminId}/refferels/{code}", JsonSerializer.Serialize(ann.uid))).status);
        using var config = JsonDocument.Parse((await service.Send(HttpMethod.Get, "/config", null)).body);
        // Escaped because the values go into a query string, where a prefix holding ? or & would
        // otherwise split the link.
        string Setting(string name) => Uri.EscapeDataString(config.RootElement.GetProperty(name).GetString()!);
        var (_, built) = await service.Send(HttpMethod.Get, $"/links/long?link={Setting("deepLinkPrefix")}{code}&prefix={Setting("baseLink")}"
            + $"&apn={Setting("androidPackageId")}&ibi={Setting("iosBundleId")}", null);
        var longLink = JsonDocument.Parse(built).RootElement.GetProperty("longLink").GetString()!;

        var dom = await Browse("--dump-dom", longLink);
        Assert.Contains($"<b id=\"code\">{code}</b>", dom);
        Assert.Contains($"href=\"threemill://invite/{code}\"", dom);
        Assert.Contains("<title>You are invited to Threemill</title>", dom);

        var shot = Path.Combine(scratch, "invite.png");
        await Browse($"--screenshot={shot}", longLink);
        var png = await File.ReadAllBytesAsync(shot);
        // A PNG starts with one non-ASCII byte followed by the letters PNG, hence the indexes 1 to
        // 3.
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "chromium wrote no picture of the page");
    }

    async Task<string> Browse(string what, string url)
    {
        var info = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the & signs in the url need no
        // quoting.
        foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--window-size=480,900",
            $"--user-data-dir={Path.Combine(scratch, "profile")}", what, url })
            info.ArgumentList.Add(arg);
        using var browser = Process.Start(info)!;
        // Both pipes are drained while the browser runs; if one filled up unread, the browser
        // would block and never exit.
        var output = browser.StandardOutput.ReadToEndAsync();
        var errors = browser.StandardError.ReadToEndAsync();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await browser.WaitForExitAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree also ends child processes holding the error pipe, so awaiting
            // errors below can complete.
            browser.Kill(entireProcessTree: true);
            throw new InvalidOperationException("chromium did not finish: " + await errors);
        }
        Assert.True(browser.ExitCode == 0, "chromium failed: " + await errors);
        return await output;
    }
}
