/*
 * Pins down which links ReferralWire.CodeOf accepts as invites and what code it reads from them,
 * first without a link prefix, then with one. A code may stand after an invite segment, inside an
 * escaped link parameter, or directly under the prefix when one is given. Anything else must give
 * null rather than throw. The last test feeds GameLink's output back into CodeOf, so the two must
 * change together.
 */
namespace Threemill.Wire.Tests;

public class ReferralWireTests
{
    /// <summary>
    /// Five characters pass and six are refused, as are a dot and a slash, even one escaped as %2F.
    /// In a long link the parameter is unescaped first and the code after it, so a%2520b becomes
    /// a%20b and then "a b". The inner link may hold a bare code with no prefix to compare. The
    /// cut-off escape %E0%A4%A must yield null.
    /// </summary>
    [Theory]
    [InlineData("threemill://invite/AbCdE", "AbCdE")]
    [InlineData("threemill://INVITE/AbCdE", "AbCdE")]
    [InlineData("threemill://invite/a%20b", "a b")]
    [InlineData("https://play.example/invite/k86RD", "k86RD")]
    [InlineData("http://127.0.0.1:5280/invite/k86RD?x=1", "k86RD")]
    [InlineData("threemill://invite/", null)]
    [InlineData("threemill://invite/AbCdEF", null)]
    [InlineData("threemill://invite/a%2Fb", null)]
    [InlineData("threemill://invite/a.b", null)]
    [InlineData("threemill://invite/AbC/dE", null)]
    [InlineData("threemill://room/AbCdE", null)]
    [InlineData("https://play.example/AbCdE", null)] // without the link prefix to compare with
    // The long link "Copy link" gives: the invite link rides in ?link=, escaped.
    [InlineData("http://127.0.0.1:5280/invite?link=http%3A%2F%2F127.0.0.1%3A5280%2Fk86RD&apn=app.threemill&ibi=app.threemill", "k86RD")]
    [InlineData("http://127.0.0.1:5280/invite?apn=a&link=threemill%3A%2F%2Finvite%2Fa%2520b", "a b")]
    [InlineData("http://127.0.0.1:5280/invite?link=http%3A%2F%2Fh%2Fk86RDX&apn=a", null)]
    [InlineData("http://127.0.0.1:5280/invite?apn=a&ibi=b", null)]
    [InlineData("http://127.0.0.1:5280/invite?link=%E0%A4%A", null)]
    // A long link inside a long link is no invite: one level only.
    [InlineData("http://h/invite?link=http%3A%2F%2Fh%2Finvite%3Flink%3Dhttp%253A%252F%252Fh%252Fk86RD", null)]
    [InlineData("ftp://play.example/invite/AbCdE", null)]
    [InlineData("not a link", null)]
    public void A_received_link_gives_its_code_only_when_it_is_an_invite_to_a_possible_code(string link, string? code) =>
        Assert.Equal(code, ReferralWire.CodeOf(link));

    /// <summary>
    /// The prefix must match in scheme and host, and a single possible code must follow it: a/AbCdE
    /// has two segments and outbox is six characters long.
    /// </summary>
    [Theory]
    [InlineData("https://play.example/AbCdE", "AbCdE")]
    [InlineData("https://play.example/a%20b", "a b")]
    [InlineData("https://play.example/", null)]
    [InlineData("https://play.example/outbox", null)]
    [InlineData("https://play.example/a/AbCdE", null)]
    [InlineData("https://elsewhere.example/AbCdE", null)]
    [InlineData("http://play.example/AbCdE", null)]
    // The other forms need no prefix and still work with one.
    [InlineData("threemill://invite/AbCdE", "AbCdE")]
    [InlineData("https://elsewhere.example/invite?link=https%3A%2F%2Fplay.example%2FAbCdE", "AbCdE")]
    public void An_invite_link_made_with_the_link_prefix_gives_its_code(string link, string? code) =>
        Assert.Equal(code, ReferralWire.CodeOf(link, "https://play.example/"));

    [Fact]
    public void The_game_s_own_link_reads_back_as_its_code()
    {
        // These codes hold a space, markup characters and non-ASCII letters, which survive the
        // round trip only if escaping and unescaping agree.
        foreach (var code in new[] { "AbCdE", "a b", "<&>", "é€" })
        {
            Assert.Equal(code, ReferralWire.CodeOf(ReferralWire.GameLink(code)));
        }
    }
}
