/*
 * Exercises the advert endpoints as a visitor, a signed-in player and the operator, and once
 * through the command line. Next, Creatives, Ticket and End wrap the calls the tests share; Admin
 * adds the operator key. Tests that depend on time move service.clock.shift between opening a view
 * and ending it, and the order matters: a ticket's age counts from when it was issued. The service
 * is started anew for each test, so the house adverts and their zero counts are the common
 * starting point.
 */
using System.Net;
using System.Text.Json;
using Threemill.Server.Ads;

namespace Threemill.Server.Tests;

/// <summary>The service's own ad server: house adverts, units without adverts, the operator's creatives, and rewarded views.</summary>
public class AdServerTests : IAsyncLifetime
{
    /// <summary>
    /// Decides the store at start-up; the subclass at the end overrides it to repeat the tests on
    /// Postgres.
    /// </summary>
    protected virtual bool OnPostgres => false;

    const string Key = ServiceKit.OperatorKey;
    ServiceApp service = null!;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null);

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Cloned so that the element does not depend on the document it was parsed from.
    /// </summary>
    static JsonElement Json(string body) => JsonDocument.Parse(body).RootElement.Clone();

    /// <summary>
    /// Sends no player token, only the key, so a refusal can be put down to the key alone.
    /// </summary>
    Task<(HttpStatusCode status, string body)> Admin(HttpMethod method, string path, object? body = null, string key = Key) =>
        service.Send(method, path, null, body is null ? null : JsonSerializer.Serialize(body), key);

    /// <summary>
    /// Removed creatives are left out unless asked for, which lets tests check both the live list
    /// and the kept statistics.
    /// </summary>
    async Task<JsonElement[]> Creatives(bool removed = false)
    {
        var (status, body) = await Admin(HttpMethod.Get, "/admin/ads" + (removed ? "?removed=true" : ""));
        Assert.Equal(HttpStatusCode.OK, status);
        return [.. Json(body).GetProperty("creatives").EnumerateArray()];
    }

    /// <summary>
    /// Loading an advert is not counted as an impression; tests post that separately.
    /// </summary>
    async Task<JsonElement> Next(string unit)
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/ads/units/" + unit, null);
        Assert.Equal(HttpStatusCode.OK, status);
        return Json(body);
    }

    [Theory]
    [InlineData("banner-test", 320, 50, 1, 0)]
    [InlineData("interstitial-test", 360, 420, 1, 0)]
    [InlineData("rewarded-test", 240, 240, 24, 15)]
    public async Task A_fresh_service_serves_its_house_adverts_for_each_unit_with_a_png_of_the_stated_size(string unit, int w, int h, int frames, int seconds)
    {
        var ad = await Next(unit);
        Assert.Equal(w, ad.GetProperty("width").GetInt32());
        Assert.Equal(h, ad.GetProperty("height").GetInt32());
        Assert.Equal(frames, ad.GetProperty("frames").GetInt32());
        Assert.Equal(seconds, ad.GetProperty("seconds").GetInt32());
        Assert.StartsWith("https://", ad.GetProperty("link").GetString());

        using var image = await service.http.GetAsync($"/ads/creatives/{ad.GetProperty("id").GetString()}/image");
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        // Frames lie side by side in one picture, so its width is frame width times frames: the
        // rewarded advert is 240 * 24 = 5760 wide and 240 high.
        Assert.Equal((w * frames, h), Picture.PngSize(await image.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task A_units_adverts_take_turns_by_impressions()
    {
        var first = (await Next("banner-test")).GetProperty("id").GetString()!;
        // This impression puts the first advert ahead of the others in the unit, so the next load
        // must return a different one.
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Post, $"/ads/creatives/{first}/impression", null)).status);
        var second = (await Next("banner-test")).GetProperty("id").GetString()!;
        Assert.NotEqual(first, second);
        await service.Send(HttpMethod.Post, $"/ads/creatives/{second}/impression", null);
        await service.Send(HttpMethod.Post, $"/ads/creatives/{second}/click", null);

        var counts = (await Creatives()).Where(c => c.GetProperty("unit").GetString() == "banner-test")
            .ToDictionary(c => c.GetProperty("id").GetString()!, c => (c.GetProperty("impressions").GetInt64(), c.GetProperty("clicks").GetInt64()));
        // The first advert was loaded once and counted once, which also shows that loading adds
        // nothing by itself.
        Assert.Equal((1L, 0L), counts[first]);
        Assert.Equal((1L, 1L), counts[second]);
    }

    [Fact]
    public async Task A_unit_whose_adverts_were_removed_has_none_to_load_and_the_house_set_does_not_come_back_on_restart()
    {
        // An unknown unit and a known one with no adverts left both answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await service.Send(HttpMethod.Get, "/ads/units/no-such-unit", null)).status);
        foreach (var c in (await Creatives()).Where(c => c.GetProperty("unit").GetString() == "interstitial-test"))
            Assert.Equal(HttpStatusCode.OK, (await Admin(HttpMethod.Delete, "/admin/ads/" + c.GetProperty("id").GetString())).status);

        var (status, body) = await service.Send(HttpMethod.Get, "/ads/units/interstitial-test", null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("no advert for this ad unit", ServiceApp.Error(body));

        // Start-up must tell a unit emptied by the operator from a new service, or the house
        // adverts would return here.
        await service.Restart();
        Assert.Equal(HttpStatusCode.NotFound, (await service.Send(HttpMethod.Get, "/ads/units/interstitial-test", null)).status);
        // Removed creatives keep their counts for the statistics.
        Assert.Equal(2, (await Creatives(removed: true)).Count(c => c.GetProperty("removed").GetBoolean()));
    }

    /// <summary>
    /// The default 64 by 32 picture is a valid one-frame image, so a row below that uses it fails
    /// for another reason than its format.
    /// </summary>
    static string Png(int w = 64, int h = 32) => Convert.ToBase64String(new Picture(w, h).ToPng());

    /// <summary>
    /// Pairs the start of the expected message with a creative that breaks one rule. A width of 64
    /// does not divide into 3 frames, which trips the frames rule, and 0 seconds lies just below
    /// the permitted 1 to 120. The links cover a wrong scheme and text that is no address at all.
    /// </summary>
    public static TheoryData<string, object> BadCreatives => new()
    {
        { "unknown ad unit", new { unit = "elsewhere", title = "T", link = "https://a.example/", image = Png() } },
        { "the link must be an http or https address", new { unit = "banner-test", title = "T", link = "file:///etc/passwd", image = Png() } },
        { "the link must be an http or https address", new { unit = "banner-test", title = "T", link = "--help", image = Png() } },
        { "the title must be one line", new { unit = "banner-test", title = "two\nlines", link = "https://a.example/", image = Png() } },
        { "the image must be a PNG", new { unit = "banner-test", title = "T", link = "https://a.example/", image = Convert.ToBase64String("GIF89a......"u8.ToArray()) } },
        { "\"image\" must be the PNG file in base64", new { unit = "banner-test", title = "T", link = "https://a.example/", image = "not base64!" } },
        { "frames must divide", new { unit = "rewarded-test", title = "T", link = "https://a.example/", frames = 3, image = Png() } },
        { "a rewarded video lasts 1 to 120 seconds", new { unit = "rewarded-test", title = "T", link = "https://a.example/", seconds = 0, image = Png() } },
    };

    [Theory]
    [MemberData(nameof(BadCreatives))]
    public async Task The_operator_cannot_add_a_creative_that_is_not_sound(string error, object creative)
    {
        var (status, body) = await Admin(HttpMethod.Post, "/admin/ads", creative);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Only the beginning is compared, so a message may go on to give details.
        Assert.StartsWith(error, ServiceApp.Error(body));
    }

    [Fact]
    public async Task Only_the_operator_lists_adds_and_removes_creatives()
    {
        // No key at all is forbidden (403), while a wrong key is unauthorized (401).
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Send(HttpMethod.Get, "/admin/ads", null)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Admin(HttpMethod.Get, "/admin/ads", key: "wrong")).status);
        var player = await service.SignUp();
        // A signed-in player is forbidden too: an account token does not stand in for the operator
        // key.
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Send(HttpMethod.Delete, "/admin/ads/x", player.token)).status);

        var (status, body) = await Admin(HttpMethod.Post, "/admin/ads", new { unit = "rewarded-test", title = "Ours", text = "a line", link = "https://a.example/x", frames = 2, image = Png(64, 32) });
        Assert.Equal(HttpStatusCode.OK, status);
        var added = Json(body);
        // No seconds were sent, so a rewarded creative gets 15 by default.
        Assert.Equal(15, added.GetProperty("seconds").GetInt32());
        // The stated width is that of one frame: 64 pixels over 2 frames gives 32.
        Assert.Equal(32, added.GetProperty("width").GetInt32());
        Assert.Contains(await Creatives(), c => c.GetProperty("id").GetString() == added.GetProperty("id").GetString());
    }

    /// <summary>
    /// Opens a view as the player; without a creative it takes whichever one the rewarded unit
    /// serves next.
    /// </summary>
    async Task<string> Ticket(Account player, string? creative = null)
    {
        creative ??= (await Next("rewarded-test")).GetProperty("id").GetString()!;
        var (status, body) = await service.Post("/ads/views", new { creative }, player.token);
        Assert.Equal(HttpStatusCode.OK, status);
        return Json(body).GetProperty("ticket").GetString()!;
    }

    Task<(HttpStatusCode status, string body)> End(Account player, string ticket) => service.Post("/ads/views/end", new { ticket }, player.token);

    [Fact]
    public async Task A_receipt_comes_only_once_the_videos_length_passed_on_the_services_clock()
    {
        var player = await service.SignUp();
        var ticket = await Ticket(player);

        // Half a second short of the 15 the video lasts, so the view must not end yet.
        service.clock.shift += TimeSpan.FromSeconds(14.5);
        var (early, body) = await End(player, ticket);
        Assert.Equal(HttpStatusCode.Conflict, early);
        Assert.Equal("the video has not played to its end yet", ServiceApp.Error(body));

        // Brings the total shift to 15 s, and the same ticket now succeeds: the early attempt did
        // not use it up.
        service.clock.shift += TimeSpan.FromSeconds(0.5);
        var (status, ended) = await End(player, ticket);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotEmpty(Json(ended).GetProperty("receipt").GetString()!);
        // An answer lost on the way: ending again gives a fresh receipt, and the view counts once.
        Assert.Equal(HttpStatusCode.OK, (await End(player, ticket)).status);

        // Single holds because the rewarded unit has one house creative. Ending was tried three
        // times and succeeded twice, yet both counts are 1.
        var video = (await Creatives()).Single(c => c.GetProperty("unit").GetString() == "rewarded-test");
        Assert.Equal(1, video.GetProperty("impressions").GetInt64());
        Assert.Equal(1, video.GetProperty("completed").GetInt64());
    }

    [Fact]
    public async Task Views_need_their_own_players_sign_in_and_a_rewarded_creative()
    {
        // Signed out, the answer is 401 before the made-up creative matters.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Post("/ads/views", new { creative = "x" })).status);
        var ann = await service.SignUp();
        var bob = await service.SignUp();
        var banner = (await Next("banner-test")).GetProperty("id").GetString()!;
        // The banner exists but is not a rewarded creative, so a view of it is answered as not
        // found.
        Assert.Equal(HttpStatusCode.NotFound, (await service.Post("/ads/views", new { creative = banner }, ann.token)).status);

        var ticket = await Ticket(ann);
        service.clock.shift += TimeSpan.FromSeconds(16);
        // Another player's ticket gets the same 404 as an invented one, so the answer does not
        // reveal that it exists. Ann can still end her view afterwards, so Bob's attempt did not
        // spend it.
        Assert.Equal(HttpStatusCode.NotFound, (await End(bob, ticket)).status);
        Assert.Equal(HttpStatusCode.NotFound, (await End(ann, "made-up-ticket")).status);
        Assert.Equal(HttpStatusCode.OK, (await End(ann, ticket)).status);
    }

    [Fact]
    public async Task Videos_played_side_by_side_pay_only_one_of_them()
    {
        var player = await service.SignUp();
        var first = await Ticket(player);
        var second = await Ticket(player);
        // Both tickets were issued before this shift, so both videos have run their length and
        // only the overlap can refuse the second.
        service.clock.shift += TimeSpan.FromSeconds(15);
        Assert.Equal(HttpStatusCode.OK, (await End(player, first)).status);
        var (status, body) = await End(player, second);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("another video was rewarded meanwhile", ServiceApp.Error(body));

        // One after the other is fine.
        var third = await Ticket(player);
        // The third view began after the first was rewarded, so its 15 s do not overlap with a
        // paid view.
        service.clock.shift += TimeSpan.FromSeconds(15);
        Assert.Equal(HttpStatusCode.OK, (await End(player, third)).status);
    }

    [Fact]
    public async Task The_admin_ads_commands_add_list_count_and_remove()
    {
        var file = Path.Combine(service.dataDir, "ours.png");
        await File.WriteAllBytesAsync(file, new Picture(320, 50).ToPng());
        // Appended to each command so that the tool talks to this test's service with the operator
        // key.
        string[] settings = [$"--ServiceUrl={service.url}", $"--AdminKey={Key}"];
        // Runs the command line in this process with its output and errors captured, so the exit
        // code and both texts can be checked.
        async Task<(int code, string output, string errors)> Run(params string[] words)
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = await Cli.RunAsync([.. words, .. settings], output, errors);
            return (code, output.ToString(), errors.ToString());
        }

        var (code, added, errors) = await Run("admin", "ads", "add", "banner-test", file, "Our banner", "A line", "https://a.example/");
        Assert.True(code == 0, errors);
        // The id is the second word the add command prints; the commands below need it.
        var id = added.Split(' ')[1];
        var (_, list, _) = await Run("admin", "ads", "list");
        Assert.Contains($"{id}\tbanner-test\t0\toperator\tOur banner\thttps://a.example/", list);
        Assert.Contains("house", list);

        // One impression and one click, which must turn up as 1 and 1 in the stats row even though
        // the advert is removed in between.
        await service.Send(HttpMethod.Post, $"/ads/creatives/{id}/impression", null);
        await service.Send(HttpMethod.Post, $"/ads/creatives/{id}/click", null);
        Assert.Equal(0, (await Run("admin", "ads", "remove", id)).code);
        var (_, stats, _) = await Run("admin", "ads", "stats");
        Assert.Contains($"{id}\tbanner-test\t1\t1\t0\tOur banner (removed)", stats);
        // Removal takes the advert off the list but not out of the stats.
        Assert.DoesNotContain(id, (await Run("admin", "ads", "list")).output);

        // The service's rule on links reaches the tool's user: exit code 1, with the reason on the
        // error output.
        var (failed, _, why) = await Run("admin", "ads", "add", "banner-test", file, "T", "x", "javascript:alert(1)");
        Assert.Equal(1, failed);
        Assert.Contains("http or https", why);
    }
}

/// <summary>
/// Repeats the inherited tests with the service on Postgres.
/// </summary>
public sealed class AdServerTestsOnPostgres : AdServerTests
{
    protected override bool OnPostgres => true;
}
