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
    /// The code a received link carries: threemill://invite/{code}; a web address whose path is /invite/{code} (the
    /// invite page itself); a long link, /invite?link=…, whose own invite link carries it; or an invite link as the
    /// link prefix makes it, {prefix}{code}, when <paramref name="deepLinkPrefix"/> is that prefix (inside a long link
    /// any web address of one segment is taken as such). Null for anything else, or when what it carries cannot be a code.
    /// </summary>
    public static string? CodeOf(string? link, string? deepLinkPrefix = null) => CodeOf(link, deepLinkPrefix, inLongLink: false);

    static string? CodeOf(string? link, string? deepLinkPrefix, bool inLongLink)
    {
        if (link is null || link.Length > MaxLinkLength || !Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        string path;
        if (uri.Scheme == Scheme)
        {
            if (!string.Equals(uri.Host, InviteHost, StringComparison.OrdinalIgnoreCase)) return null;
            path = uri.AbsolutePath.TrimStart('/');
        }
        else if (uri.Scheme is not ("http" or "https"))
        {
            return null;
        }
        else if (uri.AbsolutePath.StartsWith("/" + InvitePage + "/", StringComparison.Ordinal))
        {
            path = uri.AbsolutePath[(InvitePage.Length + 2)..];
        }
        else if (uri.AbsolutePath == "/" + InvitePage)
        {
            // A long link holds an invite link, never another long link.
            return inLongLink ? null : CodeOf(QueryValue(uri.Query, LinkParameter), deepLinkPrefix, inLongLink: true);
        }
        else if (inLongLink || (deepLinkPrefix is { Length: > 0 } prefix && link.Trim().StartsWith(prefix, StringComparison.Ordinal)))
        {
            path = uri.AbsolutePath.TrimStart('/');
        }
        else
        {
            return null;
        }
        if (path.Contains('/')) return null;
        return Unescaped(path) is { } code && IsCode(code) ? code : null;
    }

    /// <summary>The unescaped value of the first <paramref name="name"/> in a query (with or without its "?"); null when absent.</summary>
    static string? QueryValue(string query, string name)
    {
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            var equals = pair.IndexOf('=');
            if (equals > 0 && pair.AsSpan(0, equals).SequenceEqual(name)) return Unescaped(pair[(equals + 1)..].Replace('+', ' '));
        }
        return null;
    }

    static string? Unescaped(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return null;
        }
    }
}
