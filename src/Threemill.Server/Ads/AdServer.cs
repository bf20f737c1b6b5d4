using System.Security.Cryptography;
using System.Text;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Ads;

/// <summary>
/// The game service's own ad server: creatives by ad unit, their impressions and clicks, and rewarded views. A view
/// gets a ticket when the video is shown and a receipt only once the video's length has passed on this service's
/// clock; the coin service takes each receipt once, for the player it was issued to.
/// </summary>
public sealed class AdServer
{
    public const int MaxImageBytes = 2 * 1024 * 1024, MaxTextLength = 200, MaxLinkLength = 500, DefaultSeconds = 15;

    private readonly AdStore store;
    private readonly ServiceOptions options;
    private readonly TimeProvider clock;
    private readonly AdCounts counts;

    public AdServer(AdStore store, AdCounts counts, ServiceOptions options, TimeProvider clock)
    {
        this.store = store;
        this.counts = counts;
        this.options = options;
        this.clock = clock;
        var units = new Dictionary<string, string>
        {
            ["banner"] = options.BannerAdUnit,
            ["interstitial"] = options.InterstitialAdUnit,
            ["rewarded"] = options.RewardedAdUnit,
        };
        var house = HouseAds.All(options.Site).Select(h =>
        {
            var image = h.Draw();
            var (w, hgt) = Picture.PngSize(image)!.Value;
            return (new Creative(NewId(), units[h.Slot], h.Title, h.Text, h.Link, h.Seconds, h.Frames, w / h.Frames, hgt, true, false, 0, 0, 0), image);
        });
        store.SeedOnceAsync(house, Now).GetAwaiter().GetResult();
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The three ad unit ids of this deployment.</summary>
    public IReadOnlyList<string> Units => [options.BannerAdUnit, options.InterstitialAdUnit, options.RewardedAdUnit];

    public bool IsRewardedUnit(string unit) => unit == options.RewardedAdUnit;

    /// <summary>
    /// The next advert for a unit, the one shown least (counting what is not stored yet), so a unit's adverts take
    /// turns; a unit with none has no advert to load.
    /// </summary>
    public async Task<Creative> NextAsync(string unit, CancellationToken cancel) => Least(await store.LiveOfAsync(unit, cancel).ConfigureAwait(false));

    private Creative Least(IEnumerable<Creative> live) =>
        live.Select(WithWaiting).OrderBy(c => c.Impressions).FirstOrDefault() ?? throw ClientError.NotFound("no advert for this ad unit");

    public async Task<byte[]> ImageAsync(string id, CancellationToken cancel) =>
        await store.ImageAsync(id, cancel).ConfigureAwait(false) ?? throw ClientError.NotFound("no such advert");

    /// <summary>Counts an impression or a click of a live creative (stored with the next flush).</summary>
    public async Task CountAsync(string id, bool click, CancellationToken cancel) => CountLive(await store.FindAsync(id, cancel).ConfigureAwait(false), click);

    private void CountLive(Creative? creative, bool click)
    {
        if (creative is not { Removed: false })
        {
            throw ClientError.NotFound("no such advert");
        }
        counts.Add(creative.Id, click);
    }

    private Creative WithWaiting(Creative c)
    {
        var (impressions, clicks) = counts.Waiting(c.Id);
        return impressions == 0 && clicks == 0 ? c : c with { Impressions = c.Impressions + impressions, Clicks = c.Clicks + clicks };
    }

    /// <summary>A rewarded video begins for a player: the ticket to end it with, and how long it lasts.</summary>
    public async Task<(string ticket, int seconds)> StartViewAsync(string uid, string creativeId, CancellationToken cancel = default)
    {
        var creative = await store.FindAsync(creativeId, cancel).ConfigureAwait(false);
        if (creative is null || creative.Removed || !IsRewardedUnit(creative.Unit))
        {
            throw ClientError.NotFound("no such rewarded video");
        }
        var ticket = Secret();
        await store.StartViewAsync(Hash(ticket), uid, creative, Now).ConfigureAwait(false);
        return (ticket, creative.Seconds);
    }

    /// <summary>The receipt for a finished view, or a refusal saying why there is none.</summary>
    public async Task<string> EndViewAsync(string uid, string ticket)
    {
        var receipt = Secret();
        return await store.EndViewAsync(Hash(ticket), uid, Hash(receipt), Now).ConfigureAwait(false) switch
        {
            ViewOutcome.Receipt => receipt,
            ViewOutcome.TooShort => throw ClientError.Conflict("the video has not played to its end yet"),
            ViewOutcome.Overlapping => throw ClientError.Conflict("another video was rewarded meanwhile"),
            ViewOutcome.AlreadyUsed => throw ClientError.Conflict("this view was rewarded already"),
            _ => throw ClientError.NotFound("no such view"),
        };
    }

    public IReadOnlyList<Creative> List(bool withRemoved) => [.. store.List(withRemoved).Select(WithWaiting)];

    public async Task<IReadOnlyList<Creative>> ListAsync(bool withRemoved, CancellationToken cancel) =>
        [.. (await store.ListAsync(withRemoved, cancel).ConfigureAwait(false)).Select(WithWaiting)];

    /// <summary>Adds an operator's creative after checking every part of it.</summary>
    public async Task<Creative> AddAsync(string unit, string title, string text, string link, int? seconds, int? frames, byte[] image)
    {
        if (!Units.Contains(unit))
        {
            throw ClientError.BadRequest($"unknown ad unit; this service's units are {string.Join(", ", Units)}");
        }
        CheckText("title", title, required: true);
        CheckText("text", text, required: false);
        if (!IsWebLink(link))
        {
            throw ClientError.BadRequest("the link must be an http or https address");
        }
        var length = IsRewardedUnit(unit) ? seconds ?? DefaultSeconds : 0;
        if (length is < 0 or > 120 || (IsRewardedUnit(unit) && length < 1))
        {
            throw ClientError.BadRequest("a rewarded video lasts 1 to 120 seconds");
        }
        var count = frames ?? 1;
        if (image.Length is 0 or > MaxImageBytes || Picture.PngSize(image) is not var (w, h) || w <= 0 || h <= 0 || w > 16384 || h > 4096)
        {
            throw ClientError.BadRequest($"the image must be a PNG of at most {MaxImageBytes / 1024} KiB");
        }
        if (count < 1 || count > 64 || w % count != 0)
        {
            throw ClientError.BadRequest("frames must divide the image's width (1 to 64 frames side by side)");
        }
        var creative = new Creative(NewId(), unit, title, text, link, length, count, w / count, h, false, false, 0, 0, 0);
        await store.AddAsync(creative, image, Now).ConfigureAwait(false);
        return creative;
    }

    public async Task RemoveAsync(string id)
    {
        if (!await store.RemoveAsync(id).ConfigureAwait(false))
        {
            throw ClientError.NotFound("no such advert");
        }
    }

    /// <summary>Only web addresses are handed to a player's browser.</summary>
    public static bool IsWebLink(string link) =>
        link.Length <= MaxLinkLength && Uri.TryCreate(link, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static void CheckText(string name, string value, bool required)
    {
        if ((required && string.IsNullOrWhiteSpace(value)) || value.Length > MaxTextLength || value.Any(char.IsControl))
        {
            throw ClientError.BadRequest($"the {name} must be one line of at most {MaxTextLength} characters");
        }
    }

    private static string Secret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string NewId() => "ad-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
}
