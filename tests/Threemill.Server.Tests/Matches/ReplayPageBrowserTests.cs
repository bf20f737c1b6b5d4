using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Server.Matches;

namespace Threemill.Server.Tests;

/// <summary>
/// A finished match's replay page as a browser opens it (Debian's chromium, headless): the board of each position,
/// the step links, and who may open it.
/// </summary>
public sealed class ReplayPageBrowserTests : IAsyncLifetime
{
    static readonly string Chromium = HeadlessChromium.Path;

    // Blue (ann, who opened) places 3, 5 and 6, Red (bob) 1, 2 and 8; Blue's turn runs out once, Red steps 1 to 4,
    // and Blue closes the column 3-6-9 from the centre.
    const string Record = "2:4:0-3@1200 1:1:0-1@2500 2:5:0-5@4000 1:2:0-2@5200 2:6:0-6@7000 1:3:0-8@9100 2:0:0-0@24100 1:1:1-4@26300 2:5:5-9@28000";

    ServiceApp service = null!;
    readonly string scratch = Path.Combine(Path.GetTempPath(), "tm-replay-" + Guid.NewGuid().ToString("N")[..8]);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (service is not null) await service.DisposeAsync();
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }

    /// <summary>A match of ann and bob, fees taken and settled by the referee's outcome as the room settles one.</summary>
    async Task<(Account ann, Account bob, string match)> Finished(params string[] settings)
    {
        service = await ServiceApp.Start(settings);
        Directory.CreateDirectory(scratch);
        var ann = await service.Player("ann", 100);
        Assert.Equal(HttpStatusCode.OK, (await service.Put(ann.token, $"users/{ann.uid}/name1", System.Text.Json.JsonSerializer.Serialize("Ann <b>"))).status);
        var bob = await service.Player("bob", 100);
        var matches = service.services.GetRequiredService<CoinMatches>();
        var start = await matches.StartAsync("r-replay", ann.uid, bob.uid);
        var id = start.MatchId ?? throw new InvalidOperationException(start.Message);
        await matches.SettleAsync(new MatchOutcome(id, ann.uid, Threemill.Wire.MatchEnds.Line, Record, 28000));
        return (ann, bob, id);
    }

    /// <summary>The places of the pieces on the board the page draws: piece id to place, pieces in a tray left out.</summary>
    static Dictionary<int, int> Pieces(string dom) =>
        Regex.Matches(dom, "data-piece=\"(\\d)\" data-place=\"(\\d)\"").ToDictionary(m => int.Parse(m.Groups[1].Value), m => int.Parse(m.Groups[2].Value));

    [Fact]
    public async Task The_replay_steps_from_the_empty_board_through_a_turn_that_ran_out_to_the_winning_line_by_links_alone()
    {
        Assert.True(File.Exists(Chromium), $"the replay page test needs Debian's chromium at {Chromium} (apt-get install -y chromium)");
        var (_, _, match) = await Finished();
        var page = new Uri(service.url, "/replay/" + match).ToString();

        var first = await Browse("--dump-dom", page);
        Assert.Contains("<title>Match replay</title>", first);
        // The name is shown as text, never as markup.
        Assert.Contains("<span class=\"s2\">Ann &lt;b&gt;</span> (Blue) against <span class=\"s1\">bob</span> (Red)", first);
        Assert.Contains("Ann &lt;b&gt; won: Three in a row.", first);
        Assert.Contains("0:28 long", first);
        Assert.Contains("The start: position 0 of 9", first);
        Assert.Empty(Pieces(first));
        Assert.Equal(6, Regex.Matches(first, "data-tray=\"1\"").Count);
        Assert.Contains("<span id=\"previous\">", first);
        Assert.Contains($"href=\"{Threemill.Wire.ReplayWire.GameLink(match)}\"", first);
        // One link per move, each to the position it made, and the times from the start.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => $"?at={i}"), Regex.Matches(first, "<li[^>]*><a href=\"(\\?at=\\d+)\"").Select(m => m.Groups[1].Value));
        Assert.Contains("0:24 Blue's turn ran out", first);
        Assert.Contains("0:26 Red moved 1 to 4", first);
        await Shot(page, "replay-first.png");

        // The step after the turn that ran out: Red's step from 1 to 4, its old place marked.
        var step = await Browse("--dump-dom", page + "?at=8");
        Assert.Contains("Position 8 of 9: Red moved 1 to 4 at 0:26", step);
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [2] = 2, [3] = 8, [4] = 3, [5] = 5, [6] = 6 }, Pieces(step));
        Assert.Contains("class=\"from\" cx=\"60\" cy=\"130\"", step);
        Assert.Contains("<li class=\"s1 now\">0:26 Red moved 1 to 4</li>", step);
        Assert.Contains("id=\"previous\" href=\"?at=7\"", step);
        Assert.Contains("id=\"next\" href=\"?at=9\"", step);
        await Shot(page + "?at=8", "replay-step.png");

        // The last position, reached by following the "Last" link the first page gives: the column 3-6-9.
        var lastLink = Regex.Match(first, "id=\"last\" href=\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal("?at=9", lastLink);
        var last = await Browse("--dump-dom", page + lastLink);
        Assert.Contains("Position 9 of 9: Blue moved 5 to 9 at 0:28", last);
        Assert.Equal(new Dictionary<int, int> { [1] = 4, [2] = 2, [3] = 8, [4] = 3, [5] = 9, [6] = 6 }, Pieces(last));
        Assert.Contains("<span id=\"next\">", last);
        await Shot(page + lastLink, "replay-last.png");

        // A step past the end shows the end; one that is not a number, the start.
        Assert.Equal(Pieces(last), Pieces((await service.Send(HttpMethod.Get, $"/replay/{match}?at=99", null)).body));
        Assert.Empty(Pieces((await service.Send(HttpMethod.Get, $"/replay/{match}?at=-3", null)).body));
    }

    [Fact]
    public async Task A_private_replay_opens_for_its_players_and_the_operator_and_is_refused_to_anyone_else()
    {
        Assert.True(File.Exists(Chromium), $"the replay page test needs Debian's chromium at {Chromium} (apt-get install -y chromium)");
        var (ann, bob, match) = await Finished("--Replays:Public", "false");
        var carl = await service.Player("carl");
        var path = "/replay/" + match;

        foreach (var player in new[] { ann, bob })
        {
            var (status, body) = await service.Send(HttpMethod.Get, path + "?at=9", player.token);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains("Position 9 of 9", body);
        }
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Get, path, null, adminKey: ServiceKit.OperatorKey)).status);
        var (refused, page) = await service.Send(HttpMethod.Get, path + "?at=9", carl.token);
        Assert.Equal(HttpStatusCode.Forbidden, refused);
        Assert.DoesNotContain("data-piece", page);
        Assert.DoesNotContain("Blue moved", page);
        // The record the game's review reads follows the same rule.
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Send(HttpMethod.Get, path + "/record", carl.token)).status);
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Get, path + "/record", bob.token)).status);

        // A browser that is nobody's gets the refusal page, with nothing of the match on it.
        var dom = await Browse("--dump-dom", new Uri(service.url, path).ToString());
        Assert.Contains("<title>This replay is private</title>", dom);
        Assert.DoesNotContain("bob", dom);
        Assert.DoesNotContain("data-piece", dom);
        await Shot(new Uri(service.url, path).ToString(), "replay-private.png");
    }

    [Theory]
    [InlineData("m000000000000000000000000")]
    [InlineData("..%2F..%2Fetc")]
    [InlineData("m'%20OR%201=1")]
    public async Task A_link_to_no_finished_match_finds_nothing(string id)
    {
        var (ann, bob, _) = await Finished();
        Assert.Equal(HttpStatusCode.NotFound, (await service.Send(HttpMethod.Get, "/replay/" + id, null)).status);
        // A match still being played has no replay yet, even for its players.
        var open = await service.services.GetRequiredService<CoinMatches>().StartAsync("r-open", ann.uid, bob.uid);
        var (status, body) = await service.Send(HttpMethod.Get, "/replay/" + open.MatchId, ann.token);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Contains("has not ended yet", body);
        Assert.Equal(HttpStatusCode.NotFound, (await service.Send(HttpMethod.Get, $"/replay/{open.MatchId}/record", ann.token)).status);
    }

    async Task Shot(string url, string name)
    {
        var shot = Path.Combine(scratch, name);
        await Browse($"--screenshot={shot}", url);
        var png = await File.ReadAllBytesAsync(shot);
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "chromium wrote no picture of the page");
        if (Environment.GetEnvironmentVariable("THREEMILL_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
    }

    Task<string> Browse(string what, string url) => HeadlessChromium.Run(Path.Combine(scratch, "profile"), "480,1100", what, url);
}
