using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Threemill.Server.Settings;

namespace Threemill.Server.Accounts;

/// <summary>
/// Links in mails point at the configured public address, or else at the address the service is bound to. The
/// caller's Host header is never used: anyone could set it and have reset links sent to a site of their own.
/// </summary>
public sealed class MailLinks(ServiceOptions options, IServer server)
{
    public string Verify(string token) => $"{Base()}/{ServicePaths.Verify}?token={Uri.EscapeDataString(token)}";

    public string Reset(string token) => $"{Base()}/{ServicePaths.Reset}?token={Uri.EscapeDataString(token)}";

    /// <summary>The service's public address, without a trailing slash.</summary>
    public string Base()
    {
        if (options.PublicBaseUrl.Length > 0)
        {
            return options.PublicBaseUrl.TrimEnd('/');
        }
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1:5280";
        return bound.Replace("://0.0.0.0", "://127.0.0.1").Replace("://[::]", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").TrimEnd('/');
    }
}
