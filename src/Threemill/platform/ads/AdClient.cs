using System.Text.Json;

namespace Threemill.Platform;

/// <summary>The game service's ad server over HTTP. Every call completes off the frame loop.</summary>
internal sealed class AdClient(HttpClient http, Uri baseUrl, Func<string?> token)
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The next advert of a unit with its image; faults when the unit has none or the service is away.</summary>
    public async Task<AdCreative> LoadAsync(string unit)
    {
        if (string.IsNullOrEmpty(unit)) throw new ServiceException("no ad unit", 0);
        var body = await Send(HttpMethod.Get, AdWire.Unit(unit), null).ConfigureAwait(false);
        var wire = JsonSerializer.Deserialize<AdvertReply>(body, Json);
        if (string.IsNullOrEmpty(wire?.Id)) throw new ServiceException("the service sent no advert", 200);
        using var reply = await http.GetAsync(ServiceCalls.Url(baseUrl, AdWire.Image(wire.Id))).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode) throw new ServiceException("the advert's image is missing", (int)reply.StatusCode);
        return new AdCreative
        {
            Id = wire.Id,
            Title = wire.Title ?? "",
            Text = wire.Text ?? "",
            Link = wire.Link ?? "",
            Seconds = wire.Seconds,
            Frames = Math.Max(1, wire.Frames),
            Width = wire.Width,
            Height = wire.Height,
            Image = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false),
        };
    }

    public Task CountAsync(AdCreative c, bool click) =>
        Send(HttpMethod.Post, click ? AdWire.Click(c.Id) : AdWire.Impression(c.Id), null);

    /// <summary>A rewarded view begins: the ticket that ends it.</summary>
    public async Task<string> StartViewAsync(AdCreative c)
    {
        var body = await Send(HttpMethod.Post, AdWire.Views, JsonSerializer.Serialize(new ViewStart(c.Id), Json)).ConfigureAwait(false);
        return JsonSerializer.Deserialize<ViewTicket>(body, Json)?.Ticket ?? throw new ServiceException("the service sent no ticket", 200);
    }

    /// <summary>The receipt of a view played to its end; a refusal (409) when the service's clock says it is not over.</summary>
    public async Task<string> EndViewAsync(string ticket)
    {
        var body = await Send(HttpMethod.Post, AdWire.ViewsEnd, JsonSerializer.Serialize(new ViewEnd(ticket), Json)).ConfigureAwait(false);
        return JsonSerializer.Deserialize<ViewReceipt>(body, Json)?.Receipt ?? throw new ServiceException("the service sent no receipt", 200);
    }

    Task<string> Send(HttpMethod method, string path, string? json) =>
        ServiceCalls.SendAsync(http, method, ServiceCalls.Url(baseUrl, path), token(), json);

}
