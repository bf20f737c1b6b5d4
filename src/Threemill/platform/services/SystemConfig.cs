using System.Text.Json;

namespace Threemill.Platform;

/// <summary>
/// The machine's settings for the installed game, written by an operator: /etc/threemill/game.json, for now only the
/// game service every player on the machine should use, as <c>{ "service": "https://play.example/" }</c>. A missing
/// file means the local service; a file that cannot be read, or an address that is not http(s), is reported and
/// ignored, never guessed at.
/// </summary>
public sealed record SystemConfig(Uri? Service)
{
    public const string DefaultPath = "/etc/threemill/game.json";
    const int MaxBytes = 64 * 1024;

    public static SystemConfig Read(string path, Action<string> warn)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return new SystemConfig((Uri?)null);
            if (file.Length > MaxBytes)
            {
                warn($"{path} is larger than {MaxBytes / 1024} KB; ignored");
                return new SystemConfig((Uri?)null);
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"{path} is not a JSON object; ignored");
                return new SystemConfig((Uri?)null);
            }
            if (!doc.RootElement.TryGetProperty("service", out var named) || named.ValueKind == JsonValueKind.Null)
                return new SystemConfig((Uri?)null);
            if (named.ValueKind == JsonValueKind.String && ServiceAddress.TryParse(named.GetString(), out var url))
                return new SystemConfig(url);
            warn($"{path}: \"service\" is not an http(s) address; ignored");
            return new SystemConfig((Uri?)null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn($"{path} could not be read ({e.Message}); ignored");
            return new SystemConfig((Uri?)null);
        }
    }
}

/// <summary>A game service's address as a player or operator writes it: an absolute http or https address.</summary>
public static class ServiceAddress
{
    public const int MaxLength = 2048;

    public static bool TryParse(string? text, out Uri url)
    {
        url = null!;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || text.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo) || u.Query.Length > 0 || u.Fragment.Length > 0)
            return false;
        url = u.AbsolutePath.EndsWith('/') ? u : new Uri(u + "/");
        return true;
    }
}
