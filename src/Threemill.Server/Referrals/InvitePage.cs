/*
 * Builds the two HTML answers of the invite routes, one carrying a code and one saying the invite
 * is unknown. Neither looks anything up: ReferralEndpoints calls For only after checking the
 * code's form and finding its owner in the tree.
 */
using System.Net;
using Threemill.Server.Hosting;

namespace Threemill.Server.Referrals;

/// <summary>
/// The page an invite link opens in a friend's browser: how to get the game, the code to enter, and a link that
/// opens the game with the code already filled in.
/// </summary>
public static class InvitePage
{
    public static IResult For(string code)
    {
        // A valid code may still hold characters that mean something in HTML: a<b passes the code
        // rules and must be written as a&lt;b.
        var shown = WebUtility.HtmlEncode(code);
        // Encoded as a whole after it is built, because a double quote in it would end the href
        // attribute.
        var gameLink = WebUtility.HtmlEncode(ReferralWire.GameLink(code));
        // The 10 and 20 coins are fixed text; ReferralOperation pays the amounts in CoinSettings,
        // so change both together.
        return new HtmlPage(StatusCodes.Status200OK, "You are invited to Threemill",
            "<p>A friend invites you to Threemill, a two-player board game: three pieces each, three in a row wins.</p>"
            + $"<p class=\"code\">Your friend's code<br><b id=\"code\">{shown}</b></p>"
            + $"<p><a class=\"open\" id=\"open\" href=\"{gameLink}\">Open Threemill with this code</a></p>"
            + "<p>Press <b>Apply</b> in the game: you get 10 coins and your friend gets 20.</p>"
            + "<h2>Getting the game</h2>"
            + "<ol><li>Install the .NET 10 SDK.</li>"
            + "<li>Start the game: <code>dotnet run --project src/Threemill.Desktop</code></li>"
            + "<li>So that this page's link opens the game, register it once: "
            + "<code>dotnet run --project src/Threemill.Desktop -- --register-links</code></li>"
            + $"<li>Or enter the code <b>{shown}</b> yourself: open <b>Profile</b> from the home screen, "
            + "then <b>Enter a code</b>.</li></ol>", Style);
    }

    /// <summary>
    /// Takes no code, so malformed codes, ownerless codes and foreign links get the same answer.
    /// </summary>
    public static IResult Unknown() => new HtmlPage(StatusCodes.Status404NotFound, "Invite not found",
        "<p>This invite link does not lead to a known code. Ask your friend to share it again.</p>", Style);

    /// <summary>
    /// The selectors match the class names written in For.
    /// </summary>
    const string Style = HtmlPage.PlayerStyle
        + ".code{font-size:1.1em}.code b{font-size:2.2em;letter-spacing:.15em;color:#f2b33d}"
        + "a.open{display:inline-block;background:#f2b33d;color:#1e2230;padding:.7em 1.4em;border-radius:2em;text-decoration:none;font-weight:bold}";
}
