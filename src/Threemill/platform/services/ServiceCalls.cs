using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Threemill.Platform;

/// <summary>A refusal from the game service; the message is the service's own error text.</summary>
public sealed class ServiceException(string message, int statusCode) : Exception(message)
{
    public int StatusCode { get; } = statusCode;
}

/// <summary>One round trip to the game service, off the caller's thread; a refusal becomes a <see cref="ServiceException"/>.</summary>
static class ServiceCalls
{
    /// <summary>A path under the service's address, whether or not that address ends in a slash.</summary>
    public static Uri Url(Uri baseUrl, string relative)
    {
        var root = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        return new Uri(root, relative);
    }

    public static async Task<string> SendAsync(HttpClient http, HttpMethod method, Uri url, string? token, string? json)
    {
        using var request = new HttpRequestMessage(method, url);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new ServiceException(ErrorText(body, (int)response.StatusCode), (int)response.StatusCode);
        return body;
    }

    static string ErrorText(string body, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String)
                return error.GetString()!;
        }
        catch (JsonException)
        {
        }
        return $"the service answered {status}";
    }
}

/// <summary>JSON text the way the cloud records are written: compact, standard escapes, everything else as is.</summary>
static class JsonText
{
    public static string Quote(string value)
    {
        var to = new StringBuilder(value.Length + 2);
        Quote(to, value);
        return to.ToString();
    }

    public static void Quote(StringBuilder to, string value)
    {
        to.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': to.Append("\\\""); break;
                case '\\': to.Append("\\\\"); break;
                case '\b': to.Append("\\b"); break;
                case '\f': to.Append("\\f"); break;
                case '\n': to.Append("\\n"); break;
                case '\r': to.Append("\\r"); break;
                case '\t': to.Append("\\t"); break;
                default:
                    if (c < ' ') to.Append("\\u").Append(((int)c).ToString("x4"));
                    else to.Append(c);
                    break;
            }
        }
        to.Append('"');
    }
}
