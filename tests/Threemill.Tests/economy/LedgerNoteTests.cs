using Threemill.Economy;
using Threemill.Platform;
using Threemill.Tests.Platform.Services;
using Threemill.Tests.Referrals;

namespace Threemill.Tests.Economy;

/// <summary>Balance changes made by someone else (a friend, the operator, the other player of a draw) get a home-screen notice.</summary>
public sealed class LedgerNoteTests : IAsyncLifetime
{
    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task Changes_this_device_did_not_ask_for_are_noted_once_on_the_next_home_screen()
    {
        var (ann, _) = await ReferralKit.Player(service, 50, "ann");
        using var _ann = ann;
        var (bob, _) = await ReferralKit.Player(service, 50, "bob");
        using var _bob = bob;

        // What the ledger already holds when this device first looks is where it stands, not news.
        ann.Home();
        ann.Until(() => ann.Find<LedgerNotes>().looks > 0, what: "the first look");
        var start = Seen(ann);
        Assert.True(start > 0);
        Assert.False(ann.Shown("coin notice"));

        ann.ProfileWithLink();
        ann.Until(() => ReferralKit.Entry(service, ann.Code()).Result != "null", what: "the code registered");
        await service.AdjustAsync(ann.Uid(), 25);
        var referral = await bob.Send(CoinOps.Referral, "referral-" + Guid.NewGuid().ToString("N"), ReferralWire.CodeMember, ann.Code());
        Assert.True(referral.Answer is not null, referral.Refusal?.Message);

        ann.Home();
        ann.Until(() => ann.Shown("coin notice"), what: "the notice of the two changes");
        Assert.Equal("Operator's correction: +25 (test balance)\nA friend used your code: +20",
            ann.Get<UiText>("coin notice text").Text);
        Assert.True(Seen(ann) > start);

        // Seen once: the next visit has nothing new to say.
        ann.Run(5.5f);
        ann.Home();
        ann.Until(() => ann.Find<LedgerNotes>().looks > 0, what: "the second look");
        ann.Frame();
        Assert.False(ann.Shown("coin notice"));
    }

    static long Seen(Harness h) => long.Parse(h.Prefs.GetString(Keys.ledgerseen).Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_draw_s_fees_given_back_by_the_service_are_noted_even_after_the_device_reported_the_draw()
    {
        using var ann = await HomeKit.Player(service, 50);
        ann.Home();
        ann.Until(() => ann.Find<LedgerNotes>().looks > 0, what: "the first look");
        var (match, opp) = await HomeKit.Match(service, ann);
        using var _opp = opp;

        // The device's own report moves nothing, so it has no note of its own: the fees given back are the ledger's line.
        var report = await ann.Send(CoinOps.Draw, "draw-" + match, CoinWire.MatchMember, match);
        Assert.True(report.Answer?.Pending, report.Refusal?.Message);
        Assert.Equal("", CoinNotes.Line(CoinOps.Draw, CoinNotes.Pending));
        await HomeKit.Settle(service, match, winner: null);
        Assert.Equal(50, await HomeKit.Coin(service, ann.Uid()));

        ann.Home();
        ann.Until(() => ann.Shown("coin notice"), what: "the draw's notice");
        Assert.Equal("Drawn match, your fee back: +20", ann.Get<UiText>("coin notice text").Text);
    }

    [Theory]
    [InlineData(CoinOps.Referral, 10, "", "Friend's code applied: +10")]
    [InlineData(CoinOps.Adjust, -5, "", "Operator's correction: \u22125")]
    [InlineData(CoinOps.Adjust, 7, "a reason much longer than forty characters, cut", "Operator's correction: +7 (a reason much longer than forty charact\u2026)")]
    [InlineData(CoinOps.Redeem, 0, "paid 500 coins", "Your redeem request was paid out")]
    // The changes this device settles itself have their notes from the balance display.
    [InlineData(CoinOps.Redeem, -500, "request x", "")]
    [InlineData(CoinOps.Win, 40, "m", "")]
    [InlineData(CoinOps.Fee, -20, "m", "")]
    [InlineData(CoinOps.Video, 5, "r", "")]
    public void Each_line_says_what_moved_the_balance(string operation, long amount, string reference, string note) =>
        Assert.Equal(note, LedgerNotes.Line(new CoinLine(1, DateTimeOffset.UnixEpoch, operation, amount, 100, reference)));
}
