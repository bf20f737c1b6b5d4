using System.Diagnostics;

namespace Threemill.Platform;

/// <summary>Opens a web address in the player's browser; anything but an http or https address is refused.</summary>
public static class LinkOpener
{
    public static bool IsWebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static void Open(string link, GameLog log)
    {
        if (!IsWebLink(link)) return;
        var url = new Uri(link).AbsoluteUri;
        try
        {
            // The address travels as one argument, never through a shell.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"could not open the browser: {e.Message}");
        }
    }
}
