/*
 * Registers the rating services and serves two player routes and one operator route, all over a
 * single shared RatingBook. The player routes call Player first, which turns the request into a
 * user id or throws, so the book is not asked about anyone who is not signed in. The hide route
 * checks the operator role before it reads the body. Refusals leave as thrown ClientError values,
 * not as returned results.
 */
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;

namespace Threemill.Server.Ratings;

/// <summary>Ratings over HTTP, as <see cref="RatingWire"/> describes them.</summary>
public static class RatingEndpoints
{
    const int MaxBody = 4 * 1024;

    public static IServiceCollection AddRatings(this IServiceCollection services, IConfiguration configuration)
    {
        // Bound once at registration, so later configuration changes do not reach this object.
        // Without a "Ratings" section Get returns null and the defaults apply.
        services.AddSingleton(configuration.GetSection("Ratings").Get<RatingSettings>() ?? new RatingSettings());
        services.AddSingleton<RatingBook>();
        // Forwards to the instance above; naming the class here instead would build a second book
        // beside the one the routes use.
        services.AddSingleton<Ratings.IPlayerRatings>(s => s.GetRequiredService<RatingBook>());
        return services;
    }

    public static IEndpointRouteBuilder MapRatings(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + RatingWire.Me, async (HttpContext context, RatingBook book) =>
        {
            var r = await book.OfAsync(Player(context), context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new
            {
                rating = r.Rating.Value,
                rd = r.Rating.Deviation,
                volatility = r.Rating.Volatility,
                shown = r.Shown,
                provisional = r.Provisional,
                games = r.Games,
                wins = r.Wins,
                losses = r.Losses,
                draws = r.Draws,
                rank = r.Rank,
            });
        });
        app.MapGet("/" + RatingWire.Leaderboard, async (HttpContext context, RatingBook book, int? page) =>
        {
            var uid = Player(context);
            var rows = await book.LeaderboardAsync(context.RequestAborted).ConfigureAwait(false);
            var me = (await book.OfAsync(uid, context.RequestAborted).ConfigureAwait(false)).Rank;
            // Rounds up: with 20 rows a page, 41 rows give (41 + 19) / 20 = 3 pages. An empty
            // board gives 0, raised to 1 because Clamp throws when its maximum is below its
            // minimum.
            var pages = Math.Max(1, (rows.Count + RatingWire.LeaderboardPage - 1) / RatingWire.LeaderboardPage);
            // A missing page means the first, and one out of range becomes the nearest; the
            // answer's "page" says which was served.
            var at = Math.Clamp(page ?? 1, 1, pages);
            return Results.Json(new
            {
                page = at,
                pages,
                players = rows.Skip((at - 1) * RatingWire.LeaderboardPage).Take(RatingWire.LeaderboardPage).Select(row => new
                {
                    rank = row.Rank,
                    uid = row.Uid,
                    name = row.Name,
                    rating = row.Rating.Value,
                    rd = row.Rating.Deviation,
                    shown = RatingWire.Show(row.Rating.Value, row.Rating.Deviation),
                    games = row.Games,
                }),
                me,
            });
        });
        app.MapPost("/" + RatingWire.AdminHide, async (HttpContext context, RatingBook book) =>
        {
            if (!context.User.IsInRole(TokenAuthentication.OperatorRole))
            {
                throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
                    ? ClientError.Unauthorized("wrong administrator key")
                    : ClientError.Forbidden();
            }
            var body = await Bodies.ReadJsonAsync<HideRequest>(context.Request, MaxBody).ConfigureAwait(false);
            if (body.User is not { Length: > 0 and <= 128 } user || body.Hidden is not { } hidden)
                throw ClientError.BadRequest("hiding a player needs \"user\" and \"hidden\"");
            await book.Hide(user, hidden).ConfigureAwait(false);
            return Results.Json(new { user, hidden });
        });
        return app;
    }

    /// <summary>
    /// An operator is refused even with a user id. The message depends on whether the request
    /// carried credentials.
    /// </summary>
    static string Player(HttpContext context)
    {
        if (context.User.UserId() is { } uid && !context.User.IsInRole(TokenAuthentication.OperatorRole)) return uid;
        throw TokenAuthentication.PresentedCredentials(context.Request)
            ? ClientError.Unauthorized("the session has expired or was signed out; sign in again")
            : ClientError.Unauthorized("sign-in required");
    }

    /// <summary>
    /// Nullable, so an omitted "hidden" is refused and not read as false.
    /// </summary>
    sealed record HideRequest(string? User, bool? Hidden);
}
