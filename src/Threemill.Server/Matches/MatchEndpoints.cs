using System.Globalization;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;

namespace Threemill.Server.Matches;

/// <summary>
/// The match records over HTTP: one match for its two players and the operator, and a player's matches, newest first,
/// a page at a time (the operator names the player with ?user=): "next" and "nextId" of one page are "before" and
/// "beforeId" of the next.
/// </summary>
public static class MatchEndpoints
{
    public static IEndpointRouteBuilder MapMatches(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + MatchWire.Matches + "/{id}", async (HttpContext context, MatchRecords records, Tree.IPlayerNames names, Ratings.RatingBook ratings, string id) =>
        {
            var (uid, isOperator) = Caller(context);
            if (id.Length > 64) throw ClientError.BadRequest("a match id has at most 64 characters");
            var cancel = context.RequestAborted;
            var match = await records.FindAsync(id, cancel).ConfigureAwait(false) ?? throw ClientError.NotFound("there is no such match");
            if (!isOperator && match.Player1 != uid && match.Player2 != uid) throw ClientError.Forbidden();
            return Results.Json(Json(match, await NamesAsync(names, [match], cancel).ConfigureAwait(false),
                await ratings.ChangesAsync([match.Id], cancel).ConfigureAwait(false)));
        });
        app.MapGet("/" + MatchWire.Matches, async (HttpContext context, MatchRecords records, Tree.IPlayerNames names, Ratings.RatingBook ratings, string? user, int? limit, long? before, string? beforeId) =>
        {
            var (uid, isOperator) = Caller(context);
            var whose = isOperator ? user ?? throw ClientError.BadRequest("name the player with ?user=") : uid!;
            if (beforeId is not null && !ReplayWire.IsMatchId(beforeId)) throw ClientError.BadRequest("beforeId is not a match id");
            var cancel = context.RequestAborted;
            var page = await records.OfAsync(whose, limit ?? 20, before, beforeId, cancel).ConfigureAwait(false);
            var changes = await ratings.ChangesAsync(page.Matches.Select(m => m.Id), cancel).ConfigureAwait(false);
            var net = await records.CoinsOfAsync(whose, page.Matches.Select(m => m.Id), cancel).ConfigureAwait(false);
            var shown = await NamesAsync(names, page.Matches, cancel).ConfigureAwait(false);
            return Results.Json(new { matches = page.Matches.Select(m => Json(m, shown, changes, net.TryGetValue(m.Id, out var n) ? n : null)), next = page.Before, nextId = page.BeforeId });
        });
        return app;
    }

    static (string? uid, bool isOperator) Caller(HttpContext context)
    {
        if (context.User.IsInRole(TokenAuthentication.OperatorRole)) return (null, true);
        if (context.User.UserId() is { } uid) return (uid, false);
        throw context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader)
            ? ClientError.Unauthorized("wrong administrator key")
            : ClientError.Unauthorized("sign-in required");
    }

    /// <summary>
    /// The record as the devices and the console read it; "side2" is the player who opened. "name2" and "name1" are
    /// the players' names now; "rating2" and "rating1" how the match moved their ratings (null: not rated); "linked"
    /// that the two accounts were linked when it opened. In a player's list, "net" is how the match moved that
    /// player's balance, as the ledger booked it (null elsewhere).
    /// </summary>
    internal static object Json(MatchView m, IReadOnlyDictionary<string, string> names, IReadOnlyDictionary<string, (double Change1, double Change2)> changes, long? net = null) => new
    {
        id = m.Id,
        side2 = m.Player1,
        side1 = m.Player2,
        name2 = names[m.Player1],
        name1 = names[m.Player2],
        rating2 = changes.TryGetValue(m.Id, out var c) ? Math.Round(c.Change1, 1) : (double?)null,
        rating1 = changes.TryGetValue(m.Id, out var d) ? Math.Round(d.Change2, 1) : (double?)null,
        opened = Time(m.Opened),
        ended = m.Ended is { } e ? Time(e) : null,
        how = m.How,
        winner = m.Winner,
        coins = m.Coins,
        linked = m.Linked,
        net,
        seconds = m.Milliseconds / 1000.0,
        moves = m.Moves.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Move),
    };

    /// <summary>The names of every player of <paramref name="matches"/>, read together.</summary>
    internal static Task<IReadOnlyDictionary<string, string>> NamesAsync(Tree.IPlayerNames names, IEnumerable<MatchView> matches, CancellationToken cancel) =>
        names.NamesOfAsync(matches.SelectMany(m => new[] { m.Player1, m.Player2 }), cancel);

    static object Move(string text)
    {
        // "side:piece:from-to@ms"
        var at = text.IndexOf('@');
        var parts = text[..at].Split(':', '-');
        return new
        {
            side = int.Parse(parts[0], CultureInfo.InvariantCulture),
            piece = int.Parse(parts[1], CultureInfo.InvariantCulture),
            from = int.Parse(parts[2], CultureInfo.InvariantCulture),
            to = int.Parse(parts[3], CultureInfo.InvariantCulture),
            ms = long.Parse(text[(at + 1)..], CultureInfo.InvariantCulture),
        };
    }

    static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
