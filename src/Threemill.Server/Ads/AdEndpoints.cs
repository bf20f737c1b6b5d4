/*
 * Registers the ad services and maps their HTTP routes; the handlers only check the caller, apply
 * limits and read the body, then leave the work to AdServer. AddAds must have filled the container
 * before MapAds runs, since MapAds resolves AdServer at once. Failures travel as exceptions made
 * by ClientError, so a handler's return is its success path. The limiter and the pending counts
 * are singletons, so all requests share them.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Hosting;

namespace Threemill.Server.Ads;

/// <summary>
/// The ad server over HTTP. For the game: GET /ads/units/{unit} (the next advert, 404 when the unit has none), its
/// image, impressions and clicks, and a signed-in player's rewarded views (POST /ads/views, then /ads/views/end for
/// the receipt). For the operator (AdminKey): list, add and remove creatives with their counts under /admin/ads.
/// </summary>
public static class AdEndpoints
{
    private const int MaxBody = 4 * 1024;
    /// <summary>
    /// Base64 turns 3 bytes into 4 characters, so the 2,097,152-byte image limit becomes 2,796,202
    /// here; the extra 16,384 leaves room for the text fields and the rounding, 2,812,586 in all.
    /// </summary>
    private const int MaxAddBody = AdServer.MaxImageBytes * 4 / 3 + 16 * 1024;

    public static IServiceCollection AddAds(this IServiceCollection services)
    {
        services.AddSingleton<AdStore>();
        services.AddSingleton<AdCounts>();
        services.AddSingleton<AdLimits>();
        services.AddSingleton<AdServer>();
        // The coin service's "video" operation pays on this ad server's receipts, in place of its refuse-all stand-in
        // (a source a test set up beforehand stays).
        if (services.FirstOrDefault(d => d.ServiceType == typeof(IViewReceipts) && d.ImplementationType == typeof(NoViewReceipts)) is { } standIn)
        {
            services.Remove(standIn);
        }
        services.TryAddSingleton<IViewReceipts, AdViewReceipts>();
        return services;
    }

    public static IEndpointRouteBuilder MapAds(this IEndpointRouteBuilder app)
    {
        // The built-in adverts are drawn and stored at start-up, not on the first player's request.
        app.ServiceProvider.GetRequiredService<AdServer>();

        app.MapGet("/" + AdWire.Units + "/{unit}", async (string unit, HttpContext context, AdServer server) =>
            Results.Json(ForGame(await server.NextAsync(unit, context.RequestAborted).ConfigureAwait(false))));
        app.MapGet($"/{AdWire.Creatives}/{{id}}/{AdWire.ImageSegment}", async (string id, HttpContext context, AdServer server) =>
            Results.Bytes(await server.ImageAsync(id, context.RequestAborted).ConfigureAwait(false), AdWire.ImageType));
        app.MapPost($"/{AdWire.Creatives}/{{id}}/{AdWire.ImpressionSegment}", async (string id, HttpContext context, AdServer server, AdLimits limits) =>
        {
            // Taken before the creative is looked up, so a refused call costs no database read,
            // while a call for an unknown id still uses up allowance.
            limits.Count(context);
            await server.CountAsync(id, click: false, context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { counted = true });
        });
        app.MapPost($"/{AdWire.Creatives}/{{id}}/{AdWire.ClickSegment}", async (string id, HttpContext context, AdServer server, AdLimits limits) =>
        {
            limits.Count(context);
            await server.CountAsync(id, click: true, context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { counted = true });
        });
        app.MapPost("/" + AdWire.Views, async (HttpContext context, AdServer server, AdLimits limits) =>
        {
            // The sign-in check comes first, so an anonymous call gets 401 without spending
            // allowance, and the limit is applied before the body is read.
            var uid = Player(context);
            limits.View(context);
            var body = await Bodies.ReadJsonAsync<ViewStart>(context.Request, MaxBody);
            // Starting the view also adds its impression in the store. For a 15-second creative,
            // ending the view less than 15,000 ms later is refused with a conflict.
            var (ticket, seconds) = await server.StartViewAsync(uid, body.Creative ?? throw ClientError.BadRequest("the body needs \"creative\""), context.RequestAborted);
            return Results.Json(new ViewTicket(ticket, seconds));
        });
        app.MapPost("/" + AdWire.ViewsEnd, async (HttpContext context, AdServer server, AdLimits limits) =>
        {
            var uid = Player(context);
            limits.View(context);
            var body = await Bodies.ReadJsonAsync<ViewEnd>(context.Request, MaxBody);
            // No cancellation is passed: if the caller drops off, the view can still be ended, and
            // a repeated call with the ticket replaces the unused receipt.
            var receipt = await server.EndViewAsync(uid, body.Ticket ?? throw ClientError.BadRequest("the body needs \"ticket\""));
            return Results.Json(new ViewReceipt(receipt));
        });

        var admin = app.MapGroup("/" + AdWire.Admin);
        admin.MapGet("", async (HttpContext context, AdServer server, bool? removed) =>
        {
            // The group itself carries no access rule, so each admin handler has to make this call
            // before anything else.
            Operator(context);
            return Results.Json(new { creatives = (await server.ListAsync(removed == true, context.RequestAborted).ConfigureAwait(false)).Select(ForOperator) });
        });
        admin.MapPost("", async (HttpContext context, AdServer server) =>
        {
            Operator(context);
            var body = await Bodies.ReadJsonAsync<AddRequest>(context.Request, MaxAddBody);
            byte[] image;
            try
            {
                image = Convert.FromBase64String(body.Image ?? "");
            }
            catch (FormatException)
            {
                throw ClientError.BadRequest("\"image\" must be the PNG file in base64");
            }
            // Null seconds and frames go through as they are, and AddAsync picks the defaults: 15
            // seconds for the rewarded unit, 0 for others, and one frame.
            var added = await server.AddAsync(body.Unit ?? "", body.Title ?? "", body.Text ?? "", body.Link ?? "", body.Seconds, body.Frames, image);
            return Results.Json(ForOperator(added));
        });
        admin.MapDelete("/{id}", async (string id, HttpContext context, AdServer server) =>
        {
            Operator(context);
            await server.RemoveAsync(id);
            return Results.Json(new { removed = id });
        });
        return app;
    }

    /// <summary>
    /// Width is that of one frame: a 1280-pixel strip of 4 frames is reported as 320.
    /// </summary>
    private static AdvertReply ForGame(Creative c) => new(c.Id, c.Title, c.Text, c.Link, c.Seconds, c.Frames, c.Width, c.Height);

    private static object ForOperator(Creative c) => new
    {
        c.Id, c.Unit, c.Title, c.Text, c.Link, c.Seconds, c.Frames, c.Width, c.Height, c.House, c.Removed, c.Impressions, c.Clicks, c.Completed,
    };

    private static string Player(HttpContext context) =>
        context.User.UserId() ?? throw ClientError.Unauthorized(TokenAuthentication.PresentedCredentials(context.Request)
            ? "the session has expired or was signed out; sign in again"
            : "sign-in required");

    private static void Operator(HttpContext context)
    {
        if (context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            return;
        }
        // A key that was sent but did not earn the operator role gives 401; no key header at all
        // gives 403.
        throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
            ? ClientError.Unauthorized("wrong administrator key")
            : ClientError.Forbidden();
    }

    private sealed record AddRequest(string? Unit, string? Title, string? Text, string? Link, int? Seconds, int? Frames, string? Image);
}
