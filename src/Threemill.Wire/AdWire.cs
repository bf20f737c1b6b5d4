namespace Threemill.Wire;

/// <summary>
/// The service's ad server: GET <see cref="Unit"/> answers the next advert of an ad unit as an
/// <see cref="AdvertReply"/> (404 when the unit has none), <see cref="Image"/> its PNG (frames side by side),
/// POST <see cref="Impression"/> and <see cref="Click"/> count them. A signed-in player's rewarded view: POST
/// <see cref="Views"/> with a <see cref="ViewStart"/> when the video goes on show gives a <see cref="ViewTicket"/>;
/// POST <see cref="ViewsEnd"/> with a <see cref="ViewEnd"/> once it has played gives a <see cref="ViewReceipt"/>,
/// or 409 while the video's length has not passed on the service's clock.
/// </summary>
public static class AdWire
{
    public const string Units = "ads/units";
    public const string Creatives = "ads/creatives";
    public const string Views = "ads/views";
    public const string ViewsEnd = Views + "/end";
    /// <summary>The operator's creatives: GET lists (?removed=true with the removed ones), POST adds, DELETE /{id} removes.</summary>
    public const string Admin = "admin/ads";

    public const string ImageType = "image/png";

    /// <summary>The last segment under a creative's address.</summary>
    public const string ImageSegment = "image", ImpressionSegment = "impression", ClickSegment = "click";

    public static string Unit(string unit) => Units + "/" + Uri.EscapeDataString(unit);
    public static string Image(string id) => $"{Creatives}/{Uri.EscapeDataString(id)}/{ImageSegment}";
    public static string Impression(string id) => $"{Creatives}/{Uri.EscapeDataString(id)}/{ImpressionSegment}";
    public static string Click(string id) => $"{Creatives}/{Uri.EscapeDataString(id)}/{ClickSegment}";
}

/// <summary>One advert for the game: <c>seconds</c> is a rewarded video's length, <c>width</c> and <c>height</c> one frame's.</summary>
public sealed record AdvertReply(string? Id, string? Title, string? Text, string? Link, int Seconds, int Frames, int Width, int Height);

public sealed record ViewStart(string? Creative);

public sealed record ViewTicket(string? Ticket, int Seconds);

public sealed record ViewEnd(string? Ticket);

public sealed record ViewReceipt(string? Receipt);
