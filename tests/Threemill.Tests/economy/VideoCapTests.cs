using Threemill.Economy;
using Threemill.Platform;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Economy;

/// <summary>A video the service does not pay is not passed over in silence: the home screen says why, and when videos pay again.</summary>
public sealed class VideoCapTests : IAsyncLifetime
{
    readonly TestReceipts receipts = new();
    TestService service = null!;

    // One paid view a day, and no spacing, so the second view of the day meets the cap.
    public async Task InitializeAsync() => service = await TestService.StartAsync(receipts.Install, "--Coins:VideosPerDay=1", "--Coins:VideoSpacingSeconds=0");

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    [Theory]
    [InlineData(CoinCodes.VideoDailyCap, "today's 10 paid videos are used up; more can be watched for coins from 2027-01-03 00:00:00 UTC",
        "Today's paid videos are used up: more at 00:00 UTC")]
    [InlineData(CoinCodes.VideoTooSoon, "the next video pays from 2027-01-02 10:01:00 UTC", "Too soon: the next video pays from 10:01:00 UTC")]
    [InlineData(CoinCodes.ReceiptRefused, "this receipt was already paid", "Video not paid: this receipt was already paid")]
    public void A_refused_video_s_note_says_when_videos_pay_again(string code, string reason, string note) =>
        Assert.Equal(note, CoinNotes.VideoRefused(code, reason));

    [Fact]
    public async Task A_video_past_the_day_s_cap_is_not_paid_and_the_home_screen_says_when_videos_pay_again()
    {
        using var h = await HomeKit.Player(service, 50);
        Assert.NotNull((await h.Send(CoinOps.Video, "video-first", CoinWire.ReceiptMember, "good-" + Guid.NewGuid().ToString("N"))).Answer);
        h.Prefs.SetString(Keys.videoreceipt, "good-" + Guid.NewGuid().ToString("N"));
        h.Prefs.SetInt(Keys.videoreward, 1);

        h.Home();
        h.Until(() => h.Shown("coin notice") && h.Get<UiText>("coin notice text").Text.Length > 0, what: "the coin notice");
        Assert.Equal("Today's paid videos are used up: more at 00:00 UTC", h.Get<UiText>("coin notice text").Text);
        // Nothing was paid: the balance the service holds comes back.
        h.Until(() => h.Balance().u!.coin == 55, what: "the read-back");
        Assert.Equal(55, await HomeKit.Coin(service, h.Uid()));
    }
}
