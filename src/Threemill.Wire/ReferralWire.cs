namespace Threemill.Wire;

/// <summary>
/// Referral codes and invite links. A code is the first <see cref="CodeLength"/> characters of its owner's user id,
/// registered under the administrator record's "refferels" map. A player applies a friend's code with the coin
/// operation <see cref="CoinOps.Referral"/> and the member <see cref="CodeMember"/>. The service builds a long invite
/// link with GET <see cref="LongLink"/>?link=&amp;prefix=&amp;apn=&amp;ibi= (answer {"longLink": "..."}); opening
/// the long link leads to the invite page <see cref="InvitePage"/>/{code}, which offers the game's own link
/// <see cref="Scheme"/>://invite/{code}.
/// </summary>
public static class ReferralWire
{
    /// <summary>Characters (UTF-16 units) of a code.</summary>
    public const int CodeLength = 5;

    public const string CodeMember = "code";

    /// <summary>The long-link builder's address and query parameters.</summary>
    public const string LongLink = "links/long";
    public const string LinkParameter = "link";
    public const string PrefixParameter = "prefix";
    public const string AndroidParameter = "apn";
    public const string IosParameter = "ibi";
    public const string LongLinkMember = "longLink";

    /// <summary>The invite page, followed by "/" and a code.</summary>
    public const string InvitePage = "invite";

    /// <summary>The scheme of the links the game itself opens.</summary>
    public const string Scheme = "threemill";
    public const string InviteHost = "invite";

    public const int MaxLinkLength = 2048;

    /// <summary>
    /// Whether the text can be an entered code: 1 to <see cref="CodeLength"/> characters, every one allowed in a
    /// key of the tree. Case and spaces are kept as typed: " abcd" and "ABCDE" are codes that simply find no owner.
    /// </summary>
    public static bool IsCode(string? code) => code is { Length: > 0 and <= CodeLength } && DbWire.IsKey(code);

    /// <summary>The game's own link to a code: threemill://invite/{code}.</summary>
    public static string GameLink(string code) => $"{Scheme}://{InviteHost}/{Uri.EscapeDataString(code)}";

    /// <summary>
    /// The code a received link carries: threemill://invite/{code}, or a web address whose path is /invite/{code}
    /// (the invite page itself). Null for anything else, or when what it carries cannot be a code.
    /// </summary>
    public static string? CodeOf(string? link)
    {
        if (link is null || link.Length > MaxLinkLength || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        string path;
        if (uri.Scheme == Scheme)
        {
            if (!string.Equals(uri.Host, InviteHost, StringComparison.OrdinalIgnoreCase)) return null;
            path = uri.AbsolutePath.TrimStart('/');
        }
        else if (uri.Scheme is "http" or "https" && uri.AbsolutePath.StartsWith("/" + InvitePage + "/", StringComparison.Ordinal))
        {
            path = uri.AbsolutePath[(InvitePage.Length + 2)..];
        }
        else
        {
            return null;
        }
        if (path.Contains('/')) return null;
        string code;
        try
        {
            code = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return IsCode(code) ? code : null;
    }
}
