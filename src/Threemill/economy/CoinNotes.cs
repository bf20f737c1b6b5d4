using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// The short line the home screen shows for each coin change it settles, so no balance moves without a word.
/// How a match ended is kept under "matchend" as "{match id}:{how}": the loss sequence writes "lost" and the
/// interrupted-match screen "interrupted"; a match whose fee is settled without either (its window was closed or
/// killed mid-match) ended unfinished.
/// </summary>
public static class CoinNotes
{
    public const string Lost = "lost", Interrupted = "interrupted", Unfinished = "unfinished";
    /// <summary>A win claim the service keeps until the other device reports the match.</summary>
    public const string Pending = "pending";

    static readonly Dictionary<(string operation, string how), string> lines = new()
    {
        [(CoinOps.Loss, Lost)] = $"Entry fee, lost match: \u2212{Coins.Fee}",
        [(CoinOps.Loss, Interrupted)] = $"Entry fee, interrupted match: \u2212{Coins.Fee}",
        [(CoinOps.Loss, Unfinished)] = $"Entry fee, unfinished match: \u2212{Coins.Fee}",
        // The winner's screen speaks of the 20 won; the balance moves by the fee back as well.
        [(CoinOps.Win, "")] = $"Match won: +{Coins.Payout} (your {Coins.Fee} back, {Coins.Prize} won)",
        [(CoinOps.Win, Pending)] = $"Match won: +{Coins.Payout} on its way",
        [(CoinOps.Video, "")] = $"Video watched: +{Coins.Video}",
    };

    /// <summary>Marks how the current match ended, for the note its fee gets on the home screen.</summary>
    public static void Mark(LocalPrefs prefs, string how) =>
        prefs.SetString(Keys.matchend, prefs.GetString(Keys.matchid) + ":" + how);

    /// <summary>How the match <paramref name="match"/> ended, as far as this device saw it.</summary>
    public static string How(LocalPrefs prefs, string match)
    {
        var end = prefs.GetString(Keys.matchend);
        foreach (var how in new[] { Lost, Interrupted })
            if (end == match + ":" + how) return how;
        return Unfinished;
    }

    /// <summary>The note of a win paid, with how the match was won when this device knows: "Red resigned — match won: +40 …".</summary>
    public static string Won(string how) =>
        how.Length == 0 ? Line(CoinOps.Win) : $"{how} \u2014 match won: +{Coins.Payout} (your {Coins.Fee} back, {Coins.Prize} won)";

    /// <summary>
    /// The note of a video the service did not pay, short enough for the notice's one line: the day's paid views used
    /// up (they pay again when the UTC day starts), one too soon after the last (from what time the next pays), or the
    /// service's reason.
    /// </summary>
    public static string VideoRefused(string code, string reason) => code switch
    {
        CoinCodes.VideoDailyCap => "Today's paid videos are used up: more at 00:00 UTC",
        CoinCodes.VideoTooSoon when TimeOfDay.Match(reason) is { Success: true } at => $"Too soon: the next video pays from {at.Groups[1].Value} UTC",
        _ => $"Video not paid: {reason}",
    };

    static readonly System.Text.RegularExpressions.Regex TimeOfDay = new(@"(\d{2}:\d{2}:\d{2}) UTC");

    /// <summary>The note for a settled change: the operation, and for a loss how the match ended.</summary>
    public static string Line(string operation, string how = "") =>
        lines.TryGetValue((operation, how), out var line) ? line : lines.GetValueOrDefault((operation, ""), "");
}
