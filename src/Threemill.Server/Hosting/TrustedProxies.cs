using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Threemill.Server.Settings;

namespace Threemill.Server.Hosting;

/// <summary>
/// Behind a reverse proxy the service is told to trust (<see cref="ProxyOptions"/>), a request's caller address and
/// scheme are the ones the proxy forwarded: the per-caller limits count the real callers, and a request that came to
/// the proxy over TLS counts as secure, so the console's cookies get their Secure flag. Nobody is trusted by
/// default, loopback included: a caller's own X-Forwarded-* headers change nothing.
/// </summary>
public static class TrustedProxies
{
    public static void UseTrustedProxies(this WebApplication app, ServiceOptions options)
    {
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // One proxy in front: only its own entry of each header is read.
            ForwardLimit = 1,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.Proxies.KnownProxies)
        {
            forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new InvalidOperationException($"Proxies:KnownProxies: \"{proxy}\" is not an IP address"));
        }
        foreach (var network in options.Proxies.KnownNetworks)
        {
            forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(network, out var parsed)
                ? parsed
                : throw new InvalidOperationException($"Proxies:KnownNetworks: \"{network}\" is not a network such as 10.0.0.0/8"));
        }
        if (forwarded.KnownProxies.Count > 0 || forwarded.KnownIPNetworks.Count > 0)
        {
            app.UseForwardedHeaders(forwarded);
        }
    }
}
