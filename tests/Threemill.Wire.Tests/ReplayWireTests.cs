/*
 * Checks that ReplayWire reads a match id out of a replay link, and that the page link it builds
 * reads back to the same id.
 */
namespace Threemill.Wire.Tests;

public class ReplayWireTests
{
    /// <summary>
    /// Segments may come before replay, as in game/replay, but just one id may follow it. Escaped
    /// slashes, other schemes and relative links give null.
    /// </summary>
    [Theory]
    [InlineData("threemill://replay/m0123abcdef", "m0123abcdef")]
    [InlineData("threemill://REPLAY/m0123abcdef", "m0123abcdef")]
    [InlineData("https://play.example/replay/m0123abcdef", "m0123abcdef")]
    [InlineData("http://127.0.0.1:5280/game/replay/m0123abcdef?at=4", "m0123abcdef")]
    [InlineData("threemill://replay/a/m0123abcdef", null)]
    [InlineData("threemill://invite/m0123abcdef", null)]
    [InlineData("https://play.example/m0123abcdef", null)]
    [InlineData("https://play.example/replay/", null)]
    [InlineData("https://play.example/replay/..%2F..%2Fetc", null)]
    [InlineData("file:///replay/m0123abcdef", null)]
    [InlineData("replay/m0123abcdef", null)]
    public void A_replay_link_names_its_match_and_nothing_else_does(string link, string? match) =>
        Assert.Equal(match, ReplayWire.MatchIdOf(link));

    /// <summary>
    /// The second address has no trailing slash, yet game must stay in the path; plain relative URI
    /// resolution would replace it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5280/", "http://127.0.0.1:5280/replay/m1")]
    [InlineData("https://play.example/game", "https://play.example/game/replay/m1")]
    public void The_page_link_sits_under_the_service_s_address(string service, string page)
    {
        Assert.Equal(page, ReplayWire.PageLink(new Uri(service), "m1"));
        Assert.Equal("m1", ReplayWire.MatchIdOf(page));
    }
}
