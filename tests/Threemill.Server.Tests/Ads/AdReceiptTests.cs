/*
 * Follows a rewarded view from ticket to receipt to coins, against a service started afresh for
 * each test. Ticket begins a view, View moves the service's clock past the video's length and ends
 * it, and Video trades the receipt for coins under an operation key. The tests then vary one thing
 * at a time: the key, the receipt, the time between views or the player's record. Time is moved
 * only through service.clock.shift, so the daily and per-minute limits are reached without
 * waiting.
 */
using System.Net;
using System.Text.Json;

namespace Threemill.Server.Tests;

/// <summary>The coin service's "video" operation paying on the ad server's receipts: once each, only to their player.</summary>
public class AdReceiptTests : IAsyncLifetime
{
    /// <summary>
    /// Read when the service starts; the subclass overrides it, so the inherited tests run a second
    /// time on Postgres.
    /// </summary>
    protected virtual bool OnPostgres => false;

    ServiceApp service = null!;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be kept after this method
    /// returns.
    /// </summary>
    static JsonElement Json(string body) => JsonDocument.Parse(body).RootElement.Clone();

    /// <summary>
    /// Loads the advert without a sign-in, then opens the view with the player's token, which ties
    /// the ticket to that player.
    /// </summary>
    async Task<string> Ticket(Account player)
    {
        var (_, ad) = await service.Send(HttpMethod.Get, "/ads/units/rewarded-test", null);
        var (status, body) = await service.Post("/ads/views", new { creative = Json(ad).GetProperty("id").GetString() }, player.token);
        Assert.Equal(HttpStatusCode.OK, status);
        return Json(body).GetProperty("ticket").GetString()!;
    }

    /// <summary>A whole view played to its end: its ticket and receipt.</summary>
    async Task<(string ticket, string receipt)> View(Account player)
    {
        var ticket = await Ticket(player);
        // 15 seconds is the length of the house video; ending sooner would be answered with a
        // conflict and no receipt.
        service.clock.shift += TimeSpan.FromSeconds(15);
        var (status, body) = await service.Post("/ads/views/end", new { ticket }, player.token);
        Assert.Equal(HttpStatusCode.OK, status);
        return (ticket, Json(body).GetProperty("receipt").GetString()!);
    }

    async Task<string> Watched(Account player) => (await View(player)).receipt;

    /// <summary>
    /// Without a key each call is a new operation; passing the same key again makes it a retry of
    /// the earlier one.
    /// </summary>
    Task<(HttpStatusCode status, string body)> Video(Account player, string receipt, string? key = null) =>
        service.Post("/coins/video", new { key = key ?? Guid.NewGuid().ToString("N"), receipt }, player.token);

    async Task<int> Coin(Account player) => int.Parse((await service.Get(player.token, $"users/{player.uid}/coin")).body);

    [Fact]
    public async Task A_receipt_pays_5_coins_once_and_a_retry_under_the_same_key_gets_the_same_answer()
    {
        var player = await service.Player("ann", 50);
        var (ticket, receipt) = await View(player);
        var key = Guid.NewGuid().ToString("N");

        var (status, body) = await Video(player, receipt, key);
        Assert.Equal(HttpStatusCode.OK, status);
        var paid = Json(body);
        Assert.Equal(5, paid.GetProperty("amount").GetInt64());
        Assert.Equal(55, paid.GetProperty("balance").GetInt64());
        Assert.StartsWith("view ", paid.GetProperty("reference").GetString());

        // The whole body must match, so the retry reports the same amount, balance and reference
        // instead of paying again.
        Assert.Equal((HttpStatusCode.OK, body), await Video(player, receipt, key));
        // A fresh key makes this a new operation on a spent receipt, which is refused, and the
        // balance stays at 50 + 5 = 55.
        var (replayed, refusal) = await Video(player, receipt);
        Assert.Equal(HttpStatusCode.Conflict, replayed);
        Assert.Equal("receipt-refused", Json(refusal).GetProperty("code").GetString());
        Assert.Equal(55, await Coin(player));

        // A paid view cannot be ended again for a fresh receipt; the next view pays again.
        var (again, why) = await service.Post("/ads/views/end", new { ticket }, player.token);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Equal("this view was rewarded already", ServiceApp.Error(why));
        // Paid views must lie a minute apart, so the clock moves before the second view: 55 + 5 =
        // 60.
        service.clock.shift += TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.OK, (await Video(player, await Watched(player))).status);
        Assert.Equal(60, await Coin(player));
    }

    [Fact]
    public async Task Views_pay_ten_a_day_a_minute_apart_and_a_refused_view_keeps_its_receipt_for_later()
    {
        // An hour into a UTC day, so the day's count cannot run over midnight while the test runs.
        var now = DateTimeOffset.UtcNow;
        // The shift is the distance from now to 01:00 UTC tomorrow: at 14:00 UTC it is 11 hours.
        service.clock.shift = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddHours(1), TimeSpan.Zero) - now;
        var player = await service.Player("vic", 0);
        Assert.Equal(HttpStatusCode.OK, (await Video(player, await Watched(player))).status);
        // Watching moves the clock by only 15 s, so this view comes too soon after the paid one.
        var early = await Video(player, await Watched(player));
        Assert.Equal((HttpStatusCode.Conflict, "video-too-soon"), (early.status, Json(early.body).GetProperty("code").GetString()));
        Assert.Contains("the next video pays from ", ServiceApp.Error(early.body));
        // Nine more paid views after the first make ten, worth 50 coins; the refused one in
        // between does not count towards the cap.
        for (var i = 1; i < 10; i++)
        {
            service.clock.shift += TimeSpan.FromMinutes(1);
            var (status, body) = await Video(player, await Watched(player));
            Assert.True(status == HttpStatusCode.OK, body);
        }
        // With the minute's gap respected, only the daily cap can refuse the next view.
        service.clock.shift += TimeSpan.FromMinutes(1);
        var kept = await Watched(player);
        var capped = await Video(player, kept);
        Assert.Equal((HttpStatusCode.Conflict, "video-daily-cap"), (capped.status, Json(capped.body).GetProperty("code").GetString()));
        Assert.Contains("00:00:00 UTC", ServiceApp.Error(capped.body));
        Assert.Equal(50, await Coin(player));

        // A day later the count has started again, and the receipt refused yesterday pays: 50 + 5
        // = 55.
        service.clock.shift += TimeSpan.FromDays(1);
        Assert.Equal(HttpStatusCode.OK, (await Video(player, kept)).status);
        Assert.Equal(55, await Coin(player));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("someone else's")]
    [InlineData("too short")]
    public async Task Receipts_the_ad_server_did_not_issue_to_this_player_pay_nothing(string kind)
    {
        var player = await service.Player("bob", 50);
        var other = await service.Player("cid", 50);
        // The three kinds are random bytes in base64, a real receipt earned by another player, and
        // a ticket passed off as a receipt.
        var receipt = kind switch
        {
            "forged" => Convert.ToBase64String(Guid.NewGuid().ToByteArray()),
            "someone else's" => await Watched(other),
            // Ended early, the view has no receipt: the ticket is all such a device holds.
            _ => await Ticket(player),
        };
        if (kind == "too short")
        {
            // The clock has not moved since the ticket was issued, so ending the view is refused
            // and yields no receipt.
            var (early, _) = await service.Post("/ads/views/end", new { ticket = receipt }, player.token);
            Assert.Equal(HttpStatusCode.Conflict, early);
        }

        var (status, body) = await Video(player, receipt);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("receipt-refused", Json(body).GetProperty("code").GetString());
        Assert.Equal(50, await Coin(player));
        // The rightful owner's balance is checked as well: a stolen receipt must not pay either
        // player.
        Assert.Equal(50, await Coin(other));
    }

    [Fact]
    public async Task A_receipt_spent_in_a_refused_operation_stays_unused()
    {
        // No record yet: the operation is refused, and the receipt is still good once the record exists.
        var player = await service.SignUp();
        // The view itself needs only an account, so a receipt can be earned before there is a
        // record to hold coins.
        var receipt = await Watched(player);
        var (status, body) = await Video(player, receipt);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("no-record", Json(body).GetProperty("code").GetString());

        var record = $"{{\"name1\":\"dee\",\"coin\":0,\"email\":\"{player.email}\",\"coinvalue\":0,\"paytmid\":0}}";
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Put, $"/db/users/{player.uid}.json?ifAbsent=true", player.token, record)).status);
        // The same receipt goes in under a new key, so this is a fresh operation and not a replay
        // of the refusal.
        Assert.Equal(HttpStatusCode.OK, (await Video(player, receipt)).status);
        Assert.Equal(5, await Coin(player));
    }
}

/// <summary>
/// Runs the inherited tests again with the service on Postgres, so the once-only and daily rules
/// are checked on that store too.
/// </summary>
public sealed class AdReceiptTestsOnPostgres : AdReceiptTests
{
    protected override bool OnPostgres => true;
}
