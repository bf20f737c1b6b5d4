using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Threemill.Bench;

/// <summary>The command-line options of the load tools: "--name value" pairs anywhere among the arguments.</summary>
internal static class Options
{
    /// <summary>The value after the first <paramref name="name"/>, or null.</summary>
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Every value of an option that may be given more than once.</summary>
    public static IEnumerable<string> All(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) yield return args[i + 1];
    }

    /// <summary>A whole number option, or <paramref name="fallback"/> when it is not given.</summary>
    public static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}

/// <summary>Starting the game service as its own process: a free loopback port, a fresh data folder, the wait for it.</summary>
internal static class ServiceLaunch
{
    /// <summary>A new empty folder under the temporary folder, named with <paramref name="prefix"/>.</summary>
    public static string NewDataDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The address of a loopback port that was free a moment ago.</summary>
    public static Uri FreeLoopbackUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
    }

    /// <summary>
    /// How to run the service's build beside this tool (through <paramref name="program"/>, "dotnet" or a launcher
    /// before it), listening on <paramref name="url"/> with its data in <paramref name="dir"/> and the settings given.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> before, Uri url, string dir, IEnumerable<string> settings)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args = [.. before, Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll"), "--urls", url.ToString().TrimEnd('/'), "--DataDir", dir, .. settings];
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Starts the process with its output and error lines going to <paramref name="heard"/>.</summary>
    public static Process Start(ProcessStartInfo start, Action<string?> heard)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        process.OutputDataReceived += (_, e) => heard(e.Data);
        process.ErrorDataReceived += (_, e) => heard(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits (up to about ten seconds) until the service answers at <paramref name="path"/>.</summary>
    public static async Task Answering(Uri url, string path, Process process)
    {
        using var http = new HttpClient { BaseAddress = url };
        for (var i = 0; ; i++)
        {
            try
            {
                await http.GetAsync(path);
                return;
            }
            catch (HttpRequestException) when (i < 100 && !process.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }
}
