using System.Diagnostics;

namespace Threemill.Platform;

public sealed class LocalServiceOptions
{
    public int Port = 5280;

    /// <summary>The service's data folder; null: its own default under the user's data folder.</summary>
    public string? DataDir;

    /// <summary>The service's Threemill.Server.dll; null: the one built next to the game.</summary>
    public string? ServicePath;

    /// <summary>Where the started service writes its log; null: service.log in the game's data folder.</summary>
    public string? LogFile;

    public TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    /// <summary>More settings for a service started here, as --Name=value.</summary>
    public List<string> ExtraArguments = [];
}

/// <summary>
/// The game service for a game on one machine. If none answers on the loopback port, one is started as a process of
/// its own, detached from the window that started it, so closing that window never ends another window's session
/// or match; it stops itself once no game has used it for a while. When two windows race to start it, the second
/// service cannot take the port or the data folder and quits, and both windows use the first.
/// </summary>
public static class LocalService
{
    public static async Task<Uri> EnsureRunningAsync(LocalServiceOptions? options = null, Action<string>? log = null, CancellationToken cancel = default)
    {
        options ??= new LocalServiceOptions();
        var url = new Uri($"http://127.0.0.1:{options.Port}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        if (await AnswersAsync(http, url, cancel).ConfigureAwait(false)) return url;

        var logFile = options.LogFile ?? Path.Combine(ProfileLock.DataRoot(), "service.log");
        Start(options, logFile);
        log?.Invoke($"started the local game service on {url} (log: {logFile})");
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < options.StartTimeout)
        {
            await Task.Delay(150, cancel).ConfigureAwait(false);
            if (await AnswersAsync(http, url, cancel).ConfigureAwait(false)) return url;
        }
        throw new TimeoutException($"the local game service did not answer on {url} within {options.StartTimeout.TotalSeconds:0} s; see {logFile}");
    }

    static async Task<bool> AnswersAsync(HttpClient http, Uri url, CancellationToken cancel)
    {
        try
        {
            using var response = await http.GetAsync(new Uri(url, ServicePaths.Health), cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                && (await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false)).Contains("\"ok\"", StringComparison.Ordinal);
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return false;
        }
    }

    static void Start(LocalServiceOptions options, string logFile)
    {
        var dll = options.ServicePath ?? Path.Combine(AppContext.BaseDirectory, "Threemill.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game service was not built next to the game", dll);
        // A self-contained game (the installed package) carries the runtime, and the service's own launcher beside
        // its dll; a game run by dotnet runs the service with the same dotnet.
        var launcher = OwnLauncher(dll);
        var host = launcher ?? DotnetHost();
        var arguments = new List<string> { "--urls", $"http://127.0.0.1:{options.Port}", "--Local=true" };
        if (launcher is null) arguments.Insert(0, dll);
        if (options.DataDir is not null) arguments.Add($"--DataDir={options.DataDir}");
        arguments.AddRange(options.ExtraArguments);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);

        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // A shell-started process has a console and process group of its own, so Ctrl+C in the game's console
            // does not reach it.
            start = new ProcessStartInfo(host)
            {
                UseShellExecute = true,
                WindowStyle = ProcessWindowStyle.Hidden,
                Arguments = string.Join(' ', arguments.Select(a => "\"" + a.Replace("\"", "\\\"") + "\"")),
            };
        }
        else
        {
            // A new session: the terminal's Ctrl+C and hang-up go to the game's process group, not to the service.
            // Paths travel as positional parameters, never inside the script.
            start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("""
                log=$1; shift
                if command -v setsid >/dev/null 2>&1; then exec setsid "$@" </dev/null >>"$log" 2>&1; fi
                exec nohup "$@" </dev/null >>"$log" 2>&1
                """);
            start.ArgumentList.Add("threemill-service");
            start.ArgumentList.Add(logFile);
            start.ArgumentList.Add(host);
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game service could not be started");
    }

    /// <summary>
    /// The service's own executable when this game runs self-contained (not under dotnet) and the service was
    /// published beside it; otherwise null.
    /// </summary>
    static string? OwnLauncher(string dll)
    {
        var self = Environment.ProcessPath;
        if (self is null || Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return null;
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "libcoreclr.so")) && !File.Exists(Path.Combine(AppContext.BaseDirectory, "coreclr.dll"))) return null;
        var exe = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>The dotnet host running this game, so the service runs on the same runtime.</summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        var rooted = root is null ? null : Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return rooted is not null && File.Exists(rooted) ? rooted : "dotnet";
    }
}
