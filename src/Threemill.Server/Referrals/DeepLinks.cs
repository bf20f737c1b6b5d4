using System.Text;
using Threemill.Server.Accounts;
using Threemill.Server.Settings;

namespace Threemill.Server.Referrals;

/// <summary>
/// The deep-link service: invite links are the link prefix followed by a code, and a long link carries such a link
/// together with the link prefix and the Android and iOS app ids. Opening a long link leads to the invite page. Both
/// prefixes come from the settings or, when none are set, from the service's own public address, so a game on one
/// machine gets links that open on it.
/// </summary>
public sealed class DeepLinks(ServiceOptions options, MailLinks address)
{
    public const int MaxParameter = 200;

    /// <summary>The prefix of invite links, ending in a slash.</summary>
    public string Prefix => options.DeepLinkPrefix.Length > 0 ? options.DeepLinkPrefix : address.Base() + "/";

    /// <summary>The link prefix handed to the builder: the address of the invite page.</summary>
    public string BaseLink => options.BaseLink.Length > 0 ? options.BaseLink : address.Base() + "/" + ReferralWire.InvitePage;

    /// <summary>The long link, or null when a part is missing or is not what it must be (a web address, a short id).</summary>
    public static string? Build(string? link, string? prefix, string? android, string? ios)
    {
        if (!IsWebAddress(link) || !IsWebAddress(prefix) || !IsId(android) || !IsId(ios))
        {
            return null;
        }
        var built = new StringBuilder(prefix)
            .Append(prefix!.Contains('?') ? '&' : '?')
            .Append(ReferralWire.LinkParameter).Append('=').Append(Uri.EscapeDataString(link!))
            .Append('&').Append(ReferralWire.AndroidParameter).Append('=').Append(Uri.EscapeDataString(android!))
            .Append('&').Append(ReferralWire.IosParameter).Append('=').Append(Uri.EscapeDataString(ios!))
            .ToString();
        return built.Length <= ReferralWire.MaxLinkLength ? built : null;
    }

    /// <summary>The code of an invite link made with this service's prefix; null for any other link.</summary>
    public string? CodeOfLink(string? link)
    {
        var prefix = Prefix;
        if (link is null || !link.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }
        var rest = link[prefix.Length..];
        string code;
        try
        {
            code = Uri.UnescapeDataString(rest);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return ReferralWire.IsCode(code) ? code : null;
    }

    private static bool IsWebAddress(string? text) =>
        text is { Length: > 0 and <= ReferralWire.MaxLinkLength } && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsId(string? text) => text is { Length: > 0 and <= MaxParameter } && !text.Any(char.IsControl);
}
