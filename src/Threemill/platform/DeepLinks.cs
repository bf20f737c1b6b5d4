using System.Text.Json;

namespace Threemill.Platform;

/// <summary>The parameters of a long invite link for the Android and iOS apps.</summary>
public sealed record AndroidParameters(string PackageName);

public sealed record IosParameters(string BundleId);

/// <summary>What a long invite link is made of: the link itself, the link prefix and the two apps' parameters.</summary>
public sealed record DynamicLinkComponents(Uri Link, string DomainUriPrefix, AndroidParameters AndroidParameters, IosParameters IOSParameters);

/// <summary>
/// The deep-link service: the game service builds long invite links, and links that reach the app (on its command
/// line, or handed to the running window) are reported to whoever listens on the frame loop. A link that arrives while
/// nobody listens (on another screen, or before the first screen started) waits for the next listener.
/// </summary>
public sealed class DeepLinkService
{
    readonly Device device;
    readonly HttpClient http;
    readonly Uri baseUrl;
    readonly object gate = new();
    readonly Queue<string> waiting = new();
    readonly List<(Behaviour owner, Action<string> handler)> listeners = new();

    internal DeepLinkService(Device device, HttpClient http, Uri baseUrl)
    {
        this.device = device;
        this.http = http;
        this.baseUrl = baseUrl;
    }

    /// <summary>Asks the game service for the long link; completes off the frame loop.</summary>
    public async Task<Uri> GetLongLinkAsync(DynamicLinkComponents components)
    {
        var query = ReferralWire.LongLink
            + "?" + ReferralWire.LinkParameter + "=" + Uri.EscapeDataString(components.Link.OriginalString)
            + "&" + ReferralWire.PrefixParameter + "=" + Uri.EscapeDataString(components.DomainUriPrefix)
            + "&" + ReferralWire.AndroidParameter + "=" + Uri.EscapeDataString(components.AndroidParameters.PackageName)
            + "&" + ReferralWire.IosParameter + "=" + Uri.EscapeDataString(components.IOSParameters.BundleId);
        var body = await ServiceCalls.SendAsync(http, HttpMethod.Get, ServiceCalls.Url(baseUrl, query), null, null).ConfigureAwait(false);
        using var json = JsonDocument.Parse(body);
        return json.RootElement.TryGetProperty(ReferralWire.LongLinkMember, out var built) && built.ValueKind == JsonValueKind.String
            && Uri.TryCreate(built.GetString(), UriKind.Absolute, out var uri)
            ? uri
            : throw new ServiceException("the service sent no long link", 200);
    }

    /// <summary>
    /// Listens for received links until <paramref name="owner"/>'s screen is discarded. The handler runs on the frame
    /// loop, with the link's full text.
    /// </summary>
    public void Subscribe(Behaviour owner, Action<string> handler)
    {
        lock (gate) listeners.Add((owner, handler));
        device.Post(Deliver);
    }

    /// <summary>A link reached the app. Safe from any thread; it is reported at the start of a later frame.</summary>
    public void Receive(string link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > ReferralWire.MaxLinkLength) return;
        lock (gate) waiting.Enqueue(link);
        device.Post(Deliver);
    }

    void Deliver()
    {
        List<string> links;
        List<Action<string>> handlers;
        lock (gate)
        {
            listeners.RemoveAll(l => l.owner.GameObject.Screen.Discarded);
            if (listeners.Count == 0 || waiting.Count == 0) return;
            links = [.. waiting];
            waiting.Clear();
            handlers = [.. listeners.Select(l => l.handler)];
        }
        foreach (var link in links)
            foreach (var handler in handlers)
            {
                try { handler(link); }
                catch (Exception e) { device.Log.Error($"received link handler failed: {e}"); }
            }
    }
}
