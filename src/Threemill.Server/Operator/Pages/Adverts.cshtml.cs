/*
 * Backs the console page that lists adverts and lets the operator add or remove one. Both post
 * handlers take the same path: call the AdServer, record the change, then redirect back with a
 * done word that OnGet turns into a sentence. A ClientError goes to Refused instead, which renders
 * the page in the same response with the error and its status.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Ads;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Operator.Pages;

/// <summary>The ad server's creatives per unit with their counts; upload and removal go through the ad server.</summary>
[RequestFormLimits(MultipartBodyLengthLimit = MaxUpload)]
[RequestSizeLimit(MaxUpload)]
public sealed class AdvertsModel(AdServer ads, ServiceOptions options, OperatorChanges changes) : PageModel
{
    /// <summary>
    /// The extra 64 KiB leaves room for the text fields and multipart framing around an image of
    /// the largest size. An image slightly over the limit can thus still reach the handler and get
    /// its readable message.
    /// </summary>
    private const int MaxUpload = AdServer.MaxImageBytes + 64 * 1024;

    public IReadOnlyList<string> Units => ads.Units;
    public IReadOnlyList<Creative> Creatives { get; private set; } = [];
    public string? Done { get; private set; }
    public string? Error { get; private set; }

    /// <summary>
    /// The first matching setting wins, and a unit that matches none is shown under its own name.
    /// </summary>
    public string Role(string unit) =>
        unit == options.BannerAdUnit ? "Banner" : unit == options.InterstitialAdUnit ? "Interstitial" : unit == options.RewardedAdUnit ? "Rewarded video" : unit;

    public void OnGet(string? done)
    {
        Creatives = ads.List(withRemoved: true);
        // Only these two words give a message, so a made-up query value puts no text on the page.
        Done = done switch
        {
            "added" => "Added: the advert is in rotation.",
            "removed" => "Removed: the advert is out of rotation; its counts stay.",
            _ => null,
        };
    }

    public async Task<IActionResult> OnPostAddAsync(string? unit, string? title, string? text, string? link, int? seconds, int? frames, IFormFile? image)
    {
        try
        {
            if (image is null || image.Length == 0)
            {
                throw ClientError.BadRequest("choose the PNG file of the advert");
            }
            if (image.Length > AdServer.MaxImageBytes)
            {
                throw ClientError.BadRequest($"the image must be a PNG of at most {AdServer.MaxImageBytes / 1024} KiB");
            }
            // The size check above bounds what is held in memory here.
            using var buffer = new MemoryStream();
            await image.CopyToAsync(buffer, HttpContext.RequestAborted);
            var added = await ads.AddAsync(unit ?? "", title ?? "", text ?? "", link ?? "", seconds, frames, buffer.ToArray());
            // Reached only when AddAsync succeeded, and written from the creative it returned
            // rather than from the form.
            await changes.RecordAsync($"added advert {added.Id} to {added.Unit}: \"{added.Title}\" linking to {added.Link}");
        }
        catch (ClientError e)
        {
            return Refused(e);
        }
        // Redirecting after the post means a browser reload repeats the GET, not the upload.
        return Redirect(OperatorConsole.Path + "/adverts?done=added");
    }

    public async Task<IActionResult> OnPostRemoveAsync(string? id)
    {
        try
        {
            await ads.RemoveAsync(id ?? "");
            await changes.RecordAsync($"removed advert {id}");
        }
        catch (ClientError e)
        {
            return Refused(e);
        }
        return Redirect(OperatorConsole.Path + "/adverts?done=removed");
    }

    private PageResult Refused(ClientError e)
    {
        // OnGet does not run for a post, so without this the refused page would show an empty
        // list.
        Creatives = ads.List(withRemoved: true);
        Error = "Not done: " + e.Message + ".";
        Response.StatusCode = e.Status;
        return Page();
    }
}
