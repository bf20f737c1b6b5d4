/*
 * Serves finished matches under two GET routes: an HTML page with the board drawn as SVG, and the
 * same record as JSON. Both check the id's form, load the match, apply the same access rule and
 * require a recorded ending, but the page answers a refusal with HTML while the JSON route throws
 * a ClientError. The page parses the stored move text, replays the first N moves into an array of
 * piece places, and draws the board from that array. Nothing is kept between requests except the
 * settings.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Tree;

namespace Threemill.Server.Matches;

/// <summary>Who may open a replay page, from the "Replays" section of the service's settings.</summary>
public sealed class ReplaySettings
{
    /// <summary>
    /// True: anyone with the link opens a finished match's replay (match ids are 96 random bits, so a link cannot be
    /// guessed). False: only the match's two players (signed in) and the operator.
    /// </summary>
    public bool Public { get; set; } = true;
}

/// <summary>
/// A finished match's replay as a page the service renders itself: both players' names, how the match ended, the
/// board of one position as a picture, and every move with its time, each a link to the position it made, so the
/// steps work without script. "?at=N" shows the position after the first N moves (0 the empty board).
/// </summary>
public static class ReplayPage
{
    public static void MapReplays(this WebApplication app)
    {
        // Read once, when the routes are mapped, and shared by both handlers; a missing section
        // gives the defaults, so replays are then public.
        var settings = app.Configuration.GetSection("Replays").Get<ReplaySettings>() ?? new ReplaySettings();
        // The position is taken as text, so a malformed "at" shows the empty board instead of
        // failing the request's binding.
        app.MapGet("/" + ReplayWire.Replay + "/{id}", async (HttpContext context, MatchRecords records, IPlayerNames names, string id, string? at) =>
        {
            if (!ReplayWire.IsMatchId(id)) return NotFound();
            var cancel = context.RequestAborted;
            var match = await records.FindAsync(id, cancel).ConfigureAwait(false);
            if (match is null) return NotFound();
            // Access is decided before the ending is looked at, so with Public off a stranger gets
            // the same refusal whether or not the match is still running.
            if (!settings.Public && !MayOpen(context, match))
                return new HtmlPage(StatusCodes.Status403Forbidden, "This replay is private",
                    "<p id=\"refused\">Only the two players of this match may open its replay. Open it from the game's match history.</p>", Style);
            // A match without a recorded ending is told apart by its coins: still open means it is
            // being played, anything else falls through to the next check.
            if (match.How is null && match.Coins == "open")
                return new HtmlPage(StatusCodes.Status404NotFound, "No replay yet",
                    "<p id=\"refused\">This match has not ended yet: its replay opens once it has.</p>", Style);
            // Settled before the service refereed its matches: no moves were kept.
            if (match.How is null) return NotFound();
            return Render(match, await names.NameOfAsync(match.Player1, cancel).ConfigureAwait(false),
                await names.NameOfAsync(match.Player2, cancel).ConfigureAwait(false), at);
        });
        // The same record for the game's review screen, under the same rule.
        app.MapGet("/" + ReplayWire.Replay + "/{id}/" + ReplayWire.Record, async (HttpContext context, MatchRecords records, IPlayerNames names, Ratings.RatingBook ratings, string id) =>
        {
            if (!ReplayWire.IsMatchId(id)) throw ClientError.NotFound("there is no such match");
            var cancel = context.RequestAborted;
            var match = await records.FindAsync(id, cancel).ConfigureAwait(false) ?? throw ClientError.NotFound("there is no such match");
            if (!settings.Public && !MayOpen(context, match)) throw ClientError.Forbidden();
            // Unlike the page, this route gives one answer for every match without a recorded
            // ending.
            if (match.How is null) throw ClientError.NotFound("the match has not ended yet");
            return Results.Json(MatchEndpoints.Json(match, await MatchEndpoints.NamesAsync(names, [match], cancel).ConfigureAwait(false),
                await ratings.ChangesAsync([match.Id], cancel).ConfigureAwait(false)));
        });
    }

    /// <summary>
    /// The operator passes by role alone; a caller without a user id passes only that way, since
    /// the comparison with the two players needs one.
    /// </summary>
    static bool MayOpen(HttpContext context, MatchView match) =>
        context.User.IsInRole(TokenAuthentication.OperatorRole)
        || context.User.UserId() is { } uid && (uid == match.Player1 || uid == match.Player2);

    /// <summary>
    /// One page for a malformed id, an unknown match and a match without a recorded ending whose
    /// coins are no longer open, so the visitor is not told which it was.
    /// </summary>
    static HtmlPage NotFound() => new(StatusCodes.Status404NotFound, "Replay not found",
        "<p id=\"refused\">This link does not lead to a finished match. Ask for the link again.</p>", Style);

    /// <summary>The record's moves: side, piece, from and to places, milliseconds from the start; piece 0 a turn that ran out.</summary>
    public static List<RecordedMove> Moves(string text)
    {
        // Items are separated by spaces, and empty text gives an empty list. For example
        // "2:4-0-5@1500" becomes side 2, piece 4, from 0, to 5, at 1.5 seconds. An item without
        // "@" or with fewer than four numbers before it throws.
        var moves = new List<RecordedMove>();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = item.IndexOf('@');
            var parts = item[..at].Split(':', '-');
            int Part(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
            moves.Add(new RecordedMove(Part(0), Part(1), Part(2), Part(3),
                TimeSpan.FromMilliseconds(long.Parse(item[(at + 1)..], CultureInfo.InvariantCulture))));
        }
        return moves;
    }

    static HtmlPage Render(MatchView match, string player1, string player2, string? atText)
    {
        var moves = Moves(match.Moves);
        // NumberStyles.None refuses signs and spaces, so n is never negative. With 12 moves, "5"
        // shows position 5, "99" shows 12, and "-1", "abc" or nothing shows 0.
        var shown = int.TryParse(atText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, moves.Count) : 0;
        // Player 1 opened the match and played side 2 (Blue); player 2 side 1 (Red).
        string Name(int side) => WebUtility.HtmlEncode(Shown(side == 2 ? player1 : player2, side));
        // Indexed by piece, 1 to 6, with index 0 unused; a value of 0 means the piece is still in
        // its tray. Replaying from the start lets a later move overwrite the piece's earlier
        // place, and turns that ran out (piece 0) change nothing.
        var placeOf = new int[7];
        for (var i = 0; i < shown; i++)
            if (moves[i].piece != 0) placeOf[moves[i].piece] = moves[i].to;
        // The move that made the shown position, or null at the start; the step text and the
        // board's highlights both depend on it.
        var last = shown > 0 ? moves[shown - 1] : (RecordedMove?)null;

        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture,
            $"<p id=\"players\"><span class=\"s2\">{Name(2)}</span> (Blue) against <span class=\"s1\">{Name(1)}</span> (Red)</p>");
        // Result gets the names unencoded and the finished sentence is encoded here, once;
        // encoding inside Result as well would show escape codes to the reader.
        body.Append(CultureInfo.InvariantCulture, $"<p id=\"result\">{WebUtility.HtmlEncode(Result(match, Shown(player1, 2), Shown(player2, 1)))}</p>");
        body.Append(CultureInfo.InvariantCulture, $"<p id=\"step\">{WebUtility.HtmlEncode(Step(shown, moves.Count, last))}</p>");
        Board(body, placeOf, last);
        body.Append("<nav id=\"steps\">");
        // At either end the target may fall outside the game (-1 or one past the last move), but
        // the link is then disabled and the number is not written.
        StepLink(body, "first", "« First", 0, shown != 0);
        StepLink(body, "previous", "‹ Previous", shown - 1, shown > 0);
        StepLink(body, "next", "Next ›", shown + 1, shown < moves.Count);
        StepLink(body, "last", "Last »", moves.Count, shown != moves.Count);
        body.Append("</nav><h2>Moves</h2><ol id=\"moves\">");
        // Move i made position i + 1, so the first move links to "?at=1", and the shown position's
        // own move is marked instead of linked.
        for (var i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            var text = WebUtility.HtmlEncode($"{Clock(m.at)} {Describe(m)}");
            body.Append(i + 1 == shown
                ? $"<li class=\"s{m.side} now\">{text}</li>"
                : $"<li class=\"s{m.side}\"><a href=\"?at={i + 1}\">{text}</a></li>");
        }
        body.Append("</ol>");
        body.Append(CultureInfo.InvariantCulture,
            $"<p><a class=\"open\" id=\"open\" href=\"{WebUtility.HtmlEncode(ReplayWire.GameLink(match.Id))}\">Open in Threemill</a></p>");
        return new HtmlPage(StatusCodes.Status200OK, "Match replay", body.ToString(), Style);
    }

    static string Shown(string name, int side) => name.Length > 0 ? name : MatchEnds.SideName(side);

    /// <summary>
    /// Needs a match with a recorded ending, and takes player 1's name as blue and player 2's as
    /// red.
    /// </summary>
    static string Result(MatchView match, string blue, string red)
    {
        var when = DateTimeOffset.FromUnixTimeMilliseconds(match.Ended ?? match.Opened).UtcDateTime
            .ToString("d MMMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture);
        var length = Clock(TimeSpan.FromMilliseconds(match.Milliseconds ?? 0));
        if (match.Winner is null) return $"Drawn: {MatchEnds.Text(match.How!, 0)}. Played {when}, {length} long.";
        // The ending's text is asked for with the loser's side: if player 1 (Blue) won, that is
        // side 1.
        var (winner, loserSide) = match.Winner == match.Player1 ? (blue, 1) : (red, 2);
        return $"{winner} won: {MatchEnds.Text(match.How!, loserSide)}. Played {when}, {length} long.";
    }

    static string Step(int shown, int count, RecordedMove? last) => last is not { } m
        ? $"The start: position 0 of {count}"
        : $"Position {shown} of {count}: {Describe(m)} at {Clock(m.at)}";

    /// <summary>
    /// Piece 0 is tested first, so a turn that ran out is never described as a placement, whatever
    /// its from place holds.
    /// </summary>
    static string Describe(RecordedMove m) =>
        m.piece == 0 ? $"{MatchEnds.SideName(m.side)}'s turn ran out"
        : m.from == 0 ? $"{MatchEnds.SideName(m.side)} placed a piece on {m.to}"
        : $"{MatchEnds.SideName(m.side)} moved {m.from} to {m.to}";

    /// <summary>
    /// Minutes run on past the hour and fractions are cut off: 75 minutes 4.9 seconds gives
    /// "75:04".
    /// </summary>
    static string Clock(TimeSpan t) => $"{(int)t.TotalMinutes}:{t.Seconds:00}";

    static void StepLink(StringBuilder body, string id, string text, int at, bool enabled) =>
        body.Append(enabled ? $"<a id=\"{id}\" href=\"?at={at}\">{text}</a>" : $"<span id=\"{id}\">{text}</span>");

    // Places 1 to 9 row by row on a 3 by 3 grid; the pieces still to be placed wait in their side's tray, Blue's
    // above the board and Red's below it.
    const int Cell = 100, Margin = 60, Tray = 70;

    /// <summary>
    /// Place 6 lies in column 2 of row 1 counted from 0, so its centre is (260, 230). Place 0 has
    /// no centre, so callers test for it first.
    /// </summary>
    static (int x, int y) Centre(int place) =>
        (Margin + (place - 1) % 3 * Cell, Tray + Margin + (place - 1) / 3 * Cell);

    /// <summary>
    /// SVG paints later shapes over earlier ones, so the order matters: background, lines, places,
    /// the ring around the place left, then the pieces.
    /// </summary>
    static void Board(StringBuilder s, int[] placeOf, RecordedMove? last)
    {
        const int width = 2 * Margin + 2 * Cell, height = 2 * Tray + 2 * Margin + 2 * Cell;
        s.Append(CultureInfo.InvariantCulture,
            $"<svg id=\"board\" xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"the board\">");
        s.Append(CultureInfo.InvariantCulture, $"<rect x=\"0\" y=\"{Tray}\" width=\"{width}\" height=\"{2 * Margin + 2 * Cell}\" rx=\"18\" fill=\"#2b3144\"/>");
        // Each pair is asked about once, lower place first, so a connection gets a single line.
        for (var a = 1; a <= 9; a++)
            for (var b = a + 1; b <= 9; b++)
                if (RuleSet.MayStep(a, b))
                {
                    var (x1, y1) = Centre(a);
                    var (x2, y2) = Centre(b);
                    s.Append(CultureInfo.InvariantCulture, $"<line x1=\"{x1}\" y1=\"{y1}\" x2=\"{x2}\" y2=\"{y2}\" stroke=\"#8a93ad\" stroke-width=\"4\"/>");
                }
        for (var a = 1; a <= 9; a++)
        {
            var (x, y) = Centre(a);
            s.Append(CultureInfo.InvariantCulture, $"<circle class=\"place\" data-place=\"{a}\" cx=\"{x}\" cy=\"{y}\" r=\"12\" fill=\"#8a93ad\"/>");
        }
        // Only a move across the board leaves a place behind; a placement comes from 0 and a turn
        // that ran out moved nothing.
        if (last is { piece: not 0, from: not 0 } moved)
        {
            var (x, y) = Centre(moved.from);
            s.Append(CultureInfo.InvariantCulture, $"<circle class=\"from\" cx=\"{x}\" cy=\"{y}\" r=\"30\" fill=\"none\" stroke=\"#f2b33d\" stroke-width=\"3\" stroke-dasharray=\"6 5\"/>");
        }
        for (var piece = 1; piece <= 6; piece++)
        {
            var side = piece <= 3 ? 1 : 2;
            // A waiting piece keeps its own tray slot whatever the others do: piece 5 waits at
            // (160, 35), piece 2 at (160, 425).
            var (x, y) = placeOf[piece] != 0 ? Centre(placeOf[piece])
                : (Margin + (piece - 1) % 3 * Cell, side == 2 ? Tray / 2 : height - Tray / 2);
            var ring = last is { } m && m.piece == piece ? " stroke=\"#f2b33d\" stroke-width=\"5\"" : "";
            var where = placeOf[piece] != 0 ? $" data-place=\"{placeOf[piece]}\"" : " data-tray=\"1\"";
            s.Append(CultureInfo.InvariantCulture,
                $"<circle class=\"piece s{side}\" data-piece=\"{piece}\"{where} cx=\"{x}\" cy=\"{y}\" r=\"{(placeOf[piece] != 0 ? 30 : 22)}\" fill=\"{(side == 1 ? "#e0524a" : "#4a8fe0")}\"{ring}/>");
        }
        s.Append("</svg>");
    }

    /// <summary>
    /// The s1 and s2 classes colour the text only; the pieces' fills are set in Board, so changing
    /// a side's colour takes both places.
    /// </summary>
    const string Style = HtmlPage.PlayerStyle
        + ".s1{color:#ff7a72}.s2{color:#7ab4ff}#board{display:block;margin:1em auto;max-width:100%;height:auto}"
        + "#steps{display:flex;justify-content:space-between;margin:.5em 0}#steps span{color:#6b7390}"
        + "#moves li.now{font-weight:bold;background:#394159;border-radius:.3em}#moves a{color:inherit}"
        + "a.open{display:inline-block;background:#f2b33d;color:#1e2230;padding:.7em 1.4em;border-radius:2em;text-decoration:none;font-weight:bold}";
}
