using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Threemill.Platform;

/// <summary>What the service did: the amount changed, the balance after it and the ledger reference.</summary>
/// <param name="Pending">A win claim kept until the other device reports the loss; nothing paid yet.</param>
public sealed record CoinAnswer(string Operation, long Amount, long Balance, string Reference, bool Pending);

/// <summary>A refused operation: the service's code (see <see cref="CoinCodes"/>) and the message for the player.</summary>
public sealed record CoinRefusal(string Code, string Message, int Status);

/// <summary>An operation's outcome: exactly one of <see cref="Answer"/> and <see cref="Refusal"/> is set.</summary>
public sealed record CoinOutcome(CoinAnswer? Answer, CoinRefusal? Refusal);

public sealed record CoinLine(long Id, DateTimeOffset Time, string Operation, long Amount, long Balance, string Reference);

public sealed record CoinLedger(IReadOnlyList<CoinLine> Lines, long? Next);

/// <summary>The redeemable part of the balance, the daily video cap and its reset, and the player's requests, newest first.</summary>
public sealed record RedeemStanding(long Redeemable, int VideosPerDay, DateTimeOffset VideosReset, IReadOnlyList<RedeemFiling> Requests);

/// <summary>One of the player's requests: "open", "paid" or "refused" (with the operator's reason).</summary>
public sealed record RedeemFiling(long Id, long Amount, string State, string Reason);

/// <summary>
/// A match as the service recorded it: the accounts of side 2 (who opened) and side 1, how it ended (null while it is
/// on), the winner's account (null: drawn or on), and every turn: a move of a piece, or a pass; the players' names, and how
/// the match moved each one's rating (null: not rated).
/// </summary>
public sealed record MatchRecord(string Id, string Side2, string Side1, string? How, string? Winner, IReadOnlyList<Move> Moves)
{
    public string Name2 { get; init; } = "";
    public string Name1 { get; init; } = "";
    public double? Rating2 { get; init; }
    public double? Rating1 { get; init; }
    /// <summary>When the match opened (its fees were taken).</summary>
    public DateTimeOffset Opened { get; init; }
    /// <summary>"open", "paid", "refunded" or "void", as the service settled the match's coins.</summary>
    public string Coins { get; init; } = "";
    /// <summary>In the player's own list: how the match moved the player's balance, as the ledger booked it.</summary>
    public long? Net { get; init; }

    /// <summary>The other player's name, for <paramref name="uid"/>'s own list of matches.</summary>
    public string OpponentOf(string uid) => uid == Side2 ? Name1 : Name2;

    public double? RatingChangeOf(string uid) => uid == Side2 ? Rating2 : uid == Side1 ? Rating1 : null;
}

/// <summary>A page of the player's matches, newest first; <see cref="Next"/> asks for the page after it (null: none).</summary>
public sealed record MatchList(IReadOnlyList<MatchRecord> Matches, MatchCursor? Next);

/// <summary>Where a page of matches goes on: after the match <see cref="Id"/>, opened at <see cref="Opened"/> (Unix milliseconds).</summary>
public sealed record MatchCursor(long Opened, string Id);

/// <summary>A player's rating as the service holds it: shown as "1523?" while provisional; its place on the leaderboard, if any.</summary>
public sealed record RatingView(string Shown, double Rating, long Games, long Wins, long Losses, long Draws, long? Rank);

public sealed record LeaderRow(long Rank, string Uid, string Name, string Shown, long Games);

/// <summary>One page of the leaderboard, best first, and the caller's own rank (null when it is not on it).</summary>
public sealed record LeaderPage(int Page, int Pages, IReadOnlyList<LeaderRow> Rows, long? Me);

/// <summary>
/// The coin operations of the game service. A device asks; the service checks and changes the balance, with a
/// ledger line. Every request carries an idempotency key: sending the same key again (after a lost answer, a
/// restart) gets the first answer and changes nothing. Tasks complete off the frame loop: controllers store what
/// they get in fields and act on it in their per-frame step. A refusal completes the task normally (with
/// <see cref="CoinOutcome.Refusal"/>); only a failure to reach the service faults it.
/// </summary>
public sealed class CoinClient(HttpClient http, Uri baseUrl, Func<string?> token)
{
    public async Task<CoinOutcome> SendAsync(string operation, IReadOnlyDictionary<string, string>? members, string key)
    {
        var body = new StringBuilder("{\"").Append(CoinWire.KeyMember).Append("\":");
        JsonText.Quote(body, key);
        foreach (var (name, value) in members ?? new Dictionary<string, string>())
        {
            body.Append(',');
            JsonText.Quote(body, name);
            body.Append(':');
            JsonText.Quote(body, value);
        }
        body.Append('}');
        var (status, text) = await Send(HttpMethod.Post, CoinWire.OperationPrefix + Uri.EscapeDataString(operation), body.ToString()).ConfigureAwait(false);
        using var json = Parse(text, status);
        var root = json.RootElement;
        if (status is >= 200 and < 300)
        {
            return new CoinOutcome(new CoinAnswer(Str(root, "operation"), root.GetProperty("amount").GetInt64(), root.GetProperty("balance").GetInt64(),
                Str(root, "reference"), root.TryGetProperty(CoinWire.PendingMember, out var p) && p.ValueKind == JsonValueKind.True), null);
        }
        if (status >= 500 || !root.TryGetProperty("code", out _))
        {
            throw new ServiceException(Str(root, "error"), status);
        }
        return new CoinOutcome(null, new CoinRefusal(Str(root, "code"), Str(root, "error"), status));
    }

    /// <summary>The player's own lines, newest first; <paramref name="before"/> is the "next" of the page before.</summary>
    public async Task<CoinLedger> LedgerAsync(int limit = 20, long? before = null)
    {
        var query = CoinWire.Ledger + "?limit=" + limit.ToString(CultureInfo.InvariantCulture)
            + (before is { } b ? "&before=" + b.ToString(CultureInfo.InvariantCulture) : "");
        var (status, text) = await Send(HttpMethod.Get, query, null).ConfigureAwait(false);
        using var json = Parse(text, status);
        if (status is < 200 or >= 300) throw new ServiceException(Str(json.RootElement, "error"), status);
        var lines = new List<CoinLine>();
        foreach (var l in json.RootElement.GetProperty("lines").EnumerateArray())
        {
            lines.Add(new CoinLine(l.GetProperty("id").GetInt64(),
                DateTimeOffset.Parse(Str(l, "time"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal),
                Str(l, "operation"), l.GetProperty("amount").GetInt64(), l.GetProperty("balance").GetInt64(), Str(l, "reference")));
        }
        var next = json.RootElement.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.Number ? n.GetInt64() : (long?)null;
        return new CoinLedger(lines, next);
    }

    /// <summary>How many of the player's coins can be redeemed, when paid videos reset, and the player's own requests.</summary>
    public async Task<RedeemStanding> RedeemableAsync()
    {
        var (status, text) = await Send(HttpMethod.Get, RedeemWire.Mine, null).ConfigureAwait(false);
        using var json = Parse(text, status);
        if (status is < 200 or >= 300) throw new ServiceException(Str(json.RootElement, "error"), status);
        var root = json.RootElement;
        var requests = new List<RedeemFiling>();
        foreach (var r in root.GetProperty("requests").EnumerateArray())
        {
            requests.Add(new RedeemFiling(r.GetProperty("id").GetInt64(), r.GetProperty("amount").GetInt64(), Str(r, "state"), Str(r, "reason")));
        }
        var reset = DateTimeOffset.Parse(Str(root, "videosReset"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        return new RedeemStanding(root.GetProperty("redeemable").GetInt64(), root.GetProperty("videosPerDay").GetInt32(), reset, requests);
    }

    /// <summary>The player's newest matches as the service recorded them, newest first.</summary>
    public async Task<IReadOnlyList<MatchRecord>> MatchesAsync(int limit = 1) => (await MatchPageAsync(limit).ConfigureAwait(false)).Matches;

    /// <summary>A page of the player's matches, newest first; <paramref name="before"/> is the "next" of the page before.</summary>
    public async Task<MatchList> MatchPageAsync(int limit, MatchCursor? before = null)
    {
        var query = MatchWire.Matches + "?limit=" + limit.ToString(CultureInfo.InvariantCulture)
            + (before is { } b ? "&before=" + b.Opened.ToString(CultureInfo.InvariantCulture) + "&beforeId=" + Uri.EscapeDataString(b.Id) : "");
        var (status, text) = await Send(HttpMethod.Get, query, null).ConfigureAwait(false);
        using var json = Parse(text, status);
        if (status is < 200 or >= 300) throw new ServiceException(Str(json.RootElement, "error"), status);
        var matches = new List<MatchRecord>();
        foreach (var m in json.RootElement.GetProperty("matches").EnumerateArray()) matches.Add(Record(m));
        var next = json.RootElement.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.Number
            ? new MatchCursor(n.GetInt64(), Str(json.RootElement, "nextId")) : null;
        return new MatchList(matches, next);
    }

    /// <summary>A finished match's record as its replay page offers it (anyone's, while replays are public).</summary>
    public async Task<MatchRecord> ReplayAsync(string matchId)
    {
        var (status, text) = await Send(HttpMethod.Get, $"{ReplayWire.Replay}/{Uri.EscapeDataString(matchId)}/{ReplayWire.Record}", null).ConfigureAwait(false);
        using var json = Parse(text, status);
        if (status is < 200 or >= 300) throw new ServiceException(Str(json.RootElement, "error"), status);
        return Record(json.RootElement);
    }

    static MatchRecord Record(JsonElement m)
    {
        var moves = new List<Move>();
        foreach (var t in m.GetProperty("moves").EnumerateArray())
            moves.Add(t.GetProperty("piece").GetInt32() == 0 ? Move.Pass : new Move(t.GetProperty("from").GetInt32(), t.GetProperty("to").GetInt32()));
        string? Maybe(string name) => m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        double? Change(string name) => m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        return new MatchRecord(Str(m, "id"), Str(m, "side2"), Str(m, "side1"), Maybe("how"), Maybe("winner"), moves)
        {
            Name2 = Str(m, "name2"),
            Name1 = Str(m, "name1"),
            Rating2 = Change("rating2"),
            Rating1 = Change("rating1"),
            Opened = DateTimeOffset.TryParse(Str(m, "opened"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var opened)
                ? opened : default,
            Coins = Str(m, "coins"),
            Net = m.TryGetProperty("net", out var net) && net.ValueKind == JsonValueKind.Number ? net.GetInt64() : null,
        };
    }

    /// <summary>The player's own rating, counts and rank.</summary>
    public async Task<RatingView> RatingAsync()
    {
        var (status, text) = await Send(HttpMethod.Get, RatingWire.Me, null).ConfigureAwait(false);
        using var json = Parse(text, status);
        var r = json.RootElement;
        if (status is < 200 or >= 300) throw new ServiceException(Str(r, "error"), status);
        return new RatingView(Str(r, "shown"), r.GetProperty("rating").GetDouble(), r.GetProperty("games").GetInt64(), r.GetProperty("wins").GetInt64(),
            r.GetProperty("losses").GetInt64(), r.GetProperty("draws").GetInt64(), Rank(r, "rank"));
    }

    /// <summary>A page of the leaderboard (from 1).</summary>
    public async Task<LeaderPage> LeaderboardAsync(int page)
    {
        var (status, text) = await Send(HttpMethod.Get, RatingWire.Leaderboard + "?page=" + page.ToString(CultureInfo.InvariantCulture), null).ConfigureAwait(false);
        using var json = Parse(text, status);
        var r = json.RootElement;
        if (status is < 200 or >= 300) throw new ServiceException(Str(r, "error"), status);
        var rows = r.GetProperty("players").EnumerateArray()
            .Select(p => new LeaderRow(p.GetProperty("rank").GetInt64(), Str(p, "uid"), Str(p, "name"), Str(p, "shown"), p.GetProperty("games").GetInt64()))
            .ToList();
        return new LeaderPage(r.GetProperty("page").GetInt32(), r.GetProperty("pages").GetInt32(), rows, Rank(r, "me"));
    }

    static long? Rank(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;

    async Task<(int status, string body)> Send(HttpMethod method, string path, string? json)
    {
        using var request = new HttpRequestMessage(method, ServiceCalls.Url(baseUrl, path));
        if (token() is { } t) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    static JsonDocument Parse(string text, int status)
    {
        try
        {
            var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        throw new ServiceException($"the service answered {status}", status);
    }

    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
