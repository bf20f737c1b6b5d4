/*
 * Pins down how ReferralWire.CodeOf turns a link into an invite code, or null when the link is no
 * usable invite, and checks that it undoes GameLink.
 */
namespace Threemill.Wire.Tests;

public class ReferralWireTests
{
    /// <summary>
    /// The word invite matches in any case while the code keeps its own. Five letters pass and six
    /// are refused.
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
    [InlineData("https://play.example/AbCdE", null)]
    [InlineData("ftp://play.example/invite/AbCdE", null)]
    [InlineData("not a link", null)]
    public void A_received_link_gives_its_code_only_when_it_is_an_invite_to_a_possible_code(string link, string? code) =>
        Assert.Equal(code, ReferralWire.CodeOf(link));

    [Fact]
    public void The_game_s_own_link_reads_back_as_its_code()
    {
        // é€ is two characters but five UTF-8 bytes once escaped.
        foreach (var code in new[] { "AbCdE", "a b", "<&>", "é€" })
        {
            Assert.Equal(code, ReferralWire.CodeOf(ReferralWire.GameLink(code)));
        }
    }
}
