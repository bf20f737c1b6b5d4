using Microsoft.Extensions.DependencyInjection;
using Threemill.Platform;
using Threemill.Ratings;
using Threemill.Server.Coins;
using Threemill.Server.Matches;
using Threemill.Shell;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Ratings;

/// <summary>
/// The match history screen against a real service whose matches are opened and settled as the room service's referee
/// does it: what each row says, the empty list, paging, the rows that cannot be replayed, the link and the way back.
/// </summary>
public sealed class MatchHistoryTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync("--Accounts:SharedNetworks:0=127.0.0.0/24");

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    CoinMatches Matches => service.Services.GetRequiredService<CoinMatches>();

    async Task<string> Play(Harness a, Harness b, string? winner, string how)
    {
        var start = await Matches.StartAsync("room-test", a.Uid(), b.Uid());
        Assert.True(start.MatchId is not null, start.Message);
        await Matches.SettleAsync(new MatchOutcome(start.MatchId!, winner, how, "", 1000));
        // Matches opened in the same millisecond are listed in the order of their ids: each test match opens in one of its own.
        await HistoryMatchTests.NextMillisecond();
        return start.MatchId!;
    }

    static MatchHistory Opened(Harness h)
    {
        h.Until(() => h.Screen.Index == ScreenId.History && h.Find<MatchHistory>().shown is not null, what: "the match history");
        return h.Find<MatchHistory>();
    }

    static string[] Column(MatchHistory c, UiText?[] texts) =>
        Enumerable.Range(0, MatchHistory.PageSize).Where(i => c.rows[i]!.ActiveSelf).Select(i => texts[i]!.Text).ToArray();

    [Fact]
    public async Task Each_row_says_the_opponent_result_ending_rating_change_and_coins_newest_first_and_a_row_with_no_replay_says_why()
    {
        using var ann = await HomeKit.Player(service, 200, "ann");
        using var bob = await HomeKit.Player(service, 200, "bob");
        var won = await Play(ann, bob, ann.Uid(), MatchEnds.Line);
        await Play(ann, bob, null, MatchEnds.Agreed);
        // Resigned before any move: paid, but not rated.
        await Play(ann, bob, bob.Uid(), MatchEnds.Resigned);
        await Play(bob, ann, ann.Uid(), MatchEnds.Left);
        var open = await Matches.StartAsync("room-test", ann.Uid(), bob.Uid());

        ann.Load(ScreenId.Profile);
        ann.Tap("matches button");
        var c = Opened(ann);
        Assert.Equal(["On vs bob", "Won vs bob", "Lost vs bob", "Drawn vs bob", "Won vs bob"], Column(c, c.result));
        Assert.Equal(["Still on", "bob left the match", "You resigned", "Draw agreed", "Three in a row"], Column(c, c.how).Select(t => t.Split(" · ")[0]));
        Assert.Equal(["−20", "+20", "−20", "0", "+20"], Column(c, c.coins));
        // Forfeits before any move are not rated; the win lifts ann, and the draw with a weaker player takes a little back.
        var ratings = Column(c, c.rating);
        Assert.Equal(["unrated", "unrated", "unrated"], ratings[..3]);
        Assert.Matches(@"^−\d+$", ratings[3]);
        Assert.Matches(@"^\+\d+$", ratings[4]);
        // The same changes as the service's records, and bob's list shows his own side of them.
        var records = (await ann.Device.Coins.MatchPageAsync(10)).Matches;
        Assert.Equal(records.Select(m => MatchHistory.RatingText(m.RatingChangeOf(ann.Uid()))), ratings);
        var first = records.Single(m => m.Id == won);
        Assert.Equal(MatchHistory.RatingText(-first.RatingChangeOf(ann.Uid())), MatchHistory.RatingText(first.RatingChangeOf(bob.Uid())));
        Assert.False(ann.Shown("history older"));
        Assert.False(ann.Shown("history newer"));

        // A match still on has no replay yet: the row and its link say so, the screen stays and nothing is copied.
        ann.Tap("history row 0");
        Assert.StartsWith("That match is still on", c.status!.Text);
        Assert.Equal(ScreenId.History, ann.Screen.Index);
        c.status.Text = "";
        ann.Tap("history link 0");
        Assert.StartsWith("That match is still on", c.status.Text);
        Assert.Empty(((MemoryShareSheet)ann.Device.Share).Shared);

        // The link button copies the row's replay page, and only that row's caption says so.
        ann.Tap("history link 4");
        Assert.Equal(ReplayWire.PageLink(service.BaseUrl, won), Assert.Single(((MemoryShareSheet)ann.Device.Share).Shared));
        Assert.Equal(["Link", "Link", "Link", "Link", "Copied"], Column(c, c.linkCaption));

        ann.Tap("history back");
        ann.Until(() => ann.Screen.Index == ScreenId.Profile, what: "back to the profile");
        await Matches.SettleAsync(new MatchOutcome(open.MatchId!, null, MatchEnds.Agreed, "", 1000));
    }

    [Fact]
    public async Task An_empty_list_says_so_and_a_long_one_pages_older_and_newer_and_back_leads_home_from_the_home_coin_sheet()
    {
        using var ann = await HomeKit.Player(service, 400, "ann");
        ann.Home();
        ann.Tap("coin history");
        ann.Tap("coin sheet matches");
        var c = Opened(ann);
        Assert.Empty(Column(c, c.result));
        Assert.Equal("No matches yet.\nYour paid matches show here once played.", c.status!.Text);
        Assert.False(ann.Shown("history older"));
        ann.Tap("history back");
        ann.Until(() => ann.Screen.Index == ScreenId.Home, what: "back home");

        using var bob = await HomeKit.Player(service, 400, "bob");
        var played = new List<string>();
        for (var i = 0; i < 12; i++) played.Add(await Play(ann, bob, i % 2 == 0 ? ann.Uid() : bob.Uid(), MatchEnds.Line));
        played.Reverse();

        MatchHistory.Open(ann.Device, ScreenId.Home);
        c = Opened(ann);
        Assert.Equal(MatchHistory.PageSize, Column(c, c.result).Length);
        Assert.Equal(played.Take(10), c.shown!.Matches.Select(m => m.Id));
        Assert.True(ann.Shown("history older"));
        Assert.False(ann.Shown("history newer"));

        ann.Tap("history older");
        ann.Until(() => c.shown?.Matches.Count == 2, what: "the older page");
        Assert.Equal(played.Skip(10), c.shown!.Matches.Select(m => m.Id));
        Assert.Equal(["Lost vs bob", "Won vs bob"], Column(c, c.result));
        Assert.False(ann.Shown("history older"));
        Assert.True(ann.Shown("history newer"));

        ann.Tap("history newer");
        ann.Until(() => c.shown?.Matches.Count == 10, what: "the newest page again");
        Assert.Equal(played[0], c.shown!.Matches[0].Id);
        Assert.False(ann.Shown("history newer"));

        ann.HoldKey(Key.Back);
        ann.Until(() => ann.Screen.Index == ScreenId.Home, what: "Back leading home");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("7", false)]
    [InlineData("99|", false)]
    [InlineData("7|x", false)]
    [InlineData("1|", true)]
    [InlineData("7|,1767300000000", false)]
    [InlineData("7|,1767300000000:m0a1b2c3", true)]
    [InlineData("11|,1:m1,2:x y", false)]
    public void The_kept_place_of_the_list_is_read_only_when_it_is_whole(string kept, bool whole)
    {
        Assert.Equal(whole, MatchHistory.TryRead(kept, out var from, out var stack));
        if (whole) Assert.Equal(kept, MatchHistory.Place(from, stack));
        else Assert.Equal((ScreenId.Profile, 0), (from, stack.Count));
    }
}
