/*
 * Runs the built server as a child process with throwaway home and data folders, then looks for
 * key files left on disk. The child's environment is prepared before the start, because a process
 * takes its variables when it is created. The test then polls the sign-in page until it answers,
 * and only after that searches both folders. Whatever the result, the child is stopped before the
 * folders are deleted.
 */
using System.Diagnostics;
using System.Net;

namespace Threemill.Server.Tests;

/// <summary>The service's data-protection keys live in its memory only: nothing is written to the home folder.</summary>
public sealed class KeyRingTests
{
    [Fact]
    public async Task A_service_that_starts_and_serves_the_console_writes_no_key_into_the_home_folder()
    {
        var home = Directory.CreateTempSubdirectory("threemill-home-").FullName;
        var data = Directory.CreateTempSubdirectory("threemill-data-").FullName;
        var url = new Uri($"http://127.0.0.1:{LoopbackPorts.Free()}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ToList copies the matching names first, so the removals do not alter the collection
        // being enumerated.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("THREEMILL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(name);
        start.Environment["HOME"] = home;
        // An inherited value in these variables could send keys to a folder the checks below never
        // search, and the test would then pass without proving anything.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("LOCALAPPDATA");
        start.Environment.Remove("ASPNETCORE_DATAPROTECTION__KEYDIRECTORY");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", url.ToString().TrimEnd('/'),
            "--DataDir", data, "--AdminKey", ServiceKit.OperatorKey, "--Logging:LogLevel:Default", "Warning" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are redirected, so they must be drained: a child that fills an unread pipe
        // blocks on its next write and might never answer.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(5) };
            var deadline = Stopwatch.StartNew();
            HttpResponseMessage? page = null;
            while (page is null)
            {
                // Checked before each request, so a server that dies at startup fails the test at
                // once instead of after 90 seconds.
                Assert.False(process.HasExited, "the service exited");
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(90), "the service did not answer");
                try
                {
                    // The sign-in page seals its form token with a data-protection key.
                    page = await http.GetAsync("operator/signin");
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            // The form token shows that a key was already in use, so finding no file below means
            // it was not saved, rather than not yet made.
            Assert.Contains("__RequestVerificationToken", await page.Content.ReadAsStringAsync());
            page.Dispose();

            Assert.False(Directory.Exists(Path.Combine(home, ".aspnet")), "a key folder was made in the home folder");
            Assert.Empty(Directory.EnumerateFiles(home, "*.xml", SearchOption.AllDirectories));
            Assert.Empty(Directory.EnumerateFiles(data, "*.xml", SearchOption.AllDirectories));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the exit, and the child may still hold files in the folders
            // deleted next.
            await process.WaitForExitAsync();
            Directory.Delete(home, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
