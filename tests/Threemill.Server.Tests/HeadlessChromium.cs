/*
 * Starts a browser process with the given profile folder and window size, waits up to 90 seconds
 * for it to exit, and returns its standard output or fails with its error text.
 */
using System.Diagnostics;

namespace Threemill.Server.Tests;

/// <summary>Debian's chromium, run headless once per call on a page of the service: what it prints, or a failure.</summary>
public static class HeadlessChromium
{
    /// <summary>
    /// An empty variable counts as unset and gives the default path.
    /// </summary>
    public static readonly string Path = Environment.GetEnvironmentVariable("THREEMILL_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    /// <summary>Runs chromium with <paramref name="what"/> (--dump-dom, --screenshot=FILE) on <paramref name="url"/>.</summary>
    public static async Task<string> Run(string profile, string windowSize, string what, string url)
    {
        var info = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--window-size=" + windowSize,
            $"--user-data-dir={profile}", what, url })
            info.ArgumentList.Add(arg);
        using var browser = Process.Start(info)!;
        // Both streams are read while the process runs; a full pipe that nobody reads would block
        // it and keep it from exiting.
        var output = browser.StandardOutput.ReadToEndAsync();
        var errors = browser.StandardError.ReadToEndAsync();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await browser.WaitForExitAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Child processes may hold the error pipe open, so the whole tree must end before the
            // read of errors can finish.
            browser.Kill(entireProcessTree: true);
            throw new InvalidOperationException("chromium did not finish: " + await errors);
        }
        Assert.True(browser.ExitCode == 0, "chromium failed: " + await errors);
        return await output;
    }
}
