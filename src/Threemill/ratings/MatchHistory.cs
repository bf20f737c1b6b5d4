using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;

namespace Threemill.Ratings;

/// <summary>
/// The history screen: the player's matches as the service recorded them, newest first, a page at a time: against
/// whom, the result, how it ended, how it moved the rating and the coins. A press on a row opens that match's review
/// on the practice screen, whose Close leads back here to the same page; each row's link button copies its replay
/// page's address. Back leads to the screen the list was opened from.
/// </summary>
public sealed class MatchHistory : Behaviour
{
    public const int PageSize = 10;

    public GameObject?[] rows = new GameObject?[PageSize];
    public UiText?[] result = new UiText?[PageSize], how = new UiText?[PageSize], rating = new UiText?[PageSize],
        coins = new UiText?[PageSize], linkCaption = new UiText?[PageSize];
    /// <summary>"Loading...", no matches yet, why the list could not be read, or why a row has no replay.</summary>
    public UiText? status;
    public GameObject? olderButton, newerButton;

    /// <summary>The page on show, once read.</summary>
    public MatchList? shown;
    /// <summary>The screen Back leads to.</summary>
    public int from = ScreenId.Profile;

    /// <summary>Where each page shown so far starts (null: the newest), so Newer can step back.</summary>
    readonly List<MatchCursor?> pages = [];
    LatestAnswer<MatchList>? answers;
    LatestAnswer<MatchList> Answers => answers ??= new(Device.Log, "matches");

    /// <summary>Opens the list at its newest page, with Back leading to <paramref name="from"/>.</summary>
    public static void Open(Device device, int from)
    {
        device.Prefs.SetString(Keys.history, Place(from, [null]));
        device.LoadScreen(ScreenId.History);
    }

    public override void Start()
    {
        // Where the list stood: a fresh opening names the newest page; back from a review, the page the row was on.
        pages.Clear();
        if (TryRead(Device.Prefs.GetString(Keys.history), out var back, out var stack))
        {
            from = back;
            pages.AddRange(stack);
        }
        var at = pages.Count > 0 ? pages[^1] : null;
        if (pages.Count > 0) pages.RemoveAt(pages.Count - 1);
        Load(at);
    }

    public override void Update()
    {
        if (Answers.TakeAnswer() is { } page) Show(page);
        if (Answers.TakeFailure() is { } why) SetStatus("Your matches could not be read: " + why);
        if (Device.Input.GetKey(Key.Back)) back();
    }

    public void older()
    {
        if (shown?.Next is { } before) Load(before);
    }

    public void newer()
    {
        if (pages.Count < 2) return;
        pages.RemoveAt(pages.Count - 1);
        var before = pages[^1];
        pages.RemoveAt(pages.Count - 1);
        Load(before);
    }

    public void back() => Device.LoadScreen(from);

    /// <summary>A press on row <paramref name="i"/>: its match's review, once the match has a record to replay.</summary>
    public void open(int i)
    {
        if (Replayable(i) is not { } m) return;
        Device.Prefs.SetString(Keys.history, Place(from, pages));
        Device.Prefs.SetString(Keys.replay, m.Id);
        Device.Prefs.SetInt(Keys.replayfrom, ScreenId.History);
        Device.LoadScreen(ScreenId.OfflineGame);
    }

    /// <summary>Row <paramref name="i"/>'s link button: the match's replay page, through the share sheet.</summary>
    public void copy(int i)
    {
        if (Replayable(i) is not { } m) return;
        Device.Share.Share(ReplayWire.PageLink(Device.Settings.BaseUrl, m.Id));
        for (var k = 0; k < PageSize; k++)
            if (linkCaption[k] is { } caption) caption.Text = k == i ? "Copied" : "Link";
    }

    MatchRecord? Row(int i) => shown is { } page && i >= 0 && i < page.Matches.Count ? page.Matches[i] : null;

    /// <summary>Row <paramref name="i"/>'s match when it has a record to replay; otherwise the status line says why not.</summary>
    MatchRecord? Replayable(int i)
    {
        if (Row(i) is not { } m) return null;
        if (m.How is not null) return m;
        SetStatus(m.Coins == "open" ? "That match is still on: its replay opens once it has ended."
            : "That match was played before matches were recorded: it has no replay.");
        return null;
    }

    void Load(MatchCursor? before)
    {
        pages.Add(before);
        foreach (var row in rows) row?.SetActive(false);
        olderButton?.SetActive(false);
        newerButton?.SetActive(false);
        SetStatus("Loading...");
        Answers.Ask(Device.Coins.MatchPageAsync(PageSize, before));
    }

    void Show(MatchList page)
    {
        shown = page;
        var uid = Device.Prefs.GetString(Keys.uservalue);
        for (var i = 0; i < PageSize; i++)
        {
            var m = i < page.Matches.Count ? page.Matches[i] : null;
            rows[i]?.SetActive(m is not null);
            if (m is null) continue;
            var (text, color) = Result(m, uid);
            var opponent = m.OpponentOf(uid);
            Set(result[i], opponent.Length > 0 ? $"{text} vs {opponent}" : text, color);
            Set(how[i], $"{Ending(m, uid)} · {m.Opened.UtcDateTime.ToString("d MMM HH:mm", CultureInfo.InvariantCulture)}");
            var change = m.RatingChangeOf(uid);
            Set(rating[i], RatingText(change), change is null ? Theme.TextDim : Theme.Accent);
            Set(coins[i], m.Net is { } net ? net.ToString("+0;−0;0", CultureInfo.InvariantCulture) : "", m.Net > 0 ? Theme.Good : m.Net < 0 ? Theme.Bad : Theme.Text);
            Set(linkCaption[i], "Link");
        }
        SetStatus(page.Matches.Count == 0 && pages.Count == 1 ? "No matches yet.\nYour paid matches show here once played." : "");
        olderButton?.SetActive(page.Next is not null);
        newerButton?.SetActive(pages.Count > 1);
    }

    /// <summary>How the match went for <paramref name="uid"/>, and its colour.</summary>
    public static (string text, uint color) Result(MatchRecord m, string uid) =>
        m.How is null ? (m.Coins == "open" ? "On" : "Played", Theme.TextDim)
        : m.Winner is null ? ("Drawn", Theme.Text)
        : m.Winner == uid ? ("Won", Theme.Good) : ("Lost", Theme.Bad);

    /// <summary>How the match ended, in the player's words: "Three in a row", "You resigned", "bob left the match".</summary>
    public static string Ending(MatchRecord m, string uid)
    {
        var loser = m.Winner is null ? null : m.Winner == uid ? m.OpponentOf(uid) : "You";
        if (loser is { Length: 0 }) loser = "Your opponent";
        return m.How switch
        {
            null => m.Coins == "open" ? "Still on" : "No record",
            MatchEnds.Resigned => $"{loser} resigned",
            MatchEnds.Left or MatchEnds.Dropped => $"{loser} left the match",
            MatchEnds.Stalled => $"{loser} did not move",
            MatchEnds.Agreed => "Draw agreed",
            MatchEnds.Limit => "Move limit reached",
            MatchEnds.BothLines => "Both made a line",
            MatchEnds.Line => "Three in a row",
            var other => other,
        };
    }

    /// <summary>A rating change as the list shows it: whole points with their sign; "unrated" when the match was not rated.</summary>
    public static string RatingText(double? change) => change switch
    {
        null => "unrated",
        var c when Math.Round(c.Value) == 0 => "±0",
        var c => Math.Round(c.Value).ToString("+0;−0", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The list's place as the history key keeps it: "{from}|{opened}:{match},…", where each page shown so far starts
    /// (empty: the newest page).
    /// </summary>
    internal static string Place(int from, IEnumerable<MatchCursor?> stack) =>
        from.ToString(CultureInfo.InvariantCulture) + "|"
        + string.Join(",", stack.Select(b => b is null ? "" : b.Opened.ToString(CultureInfo.InvariantCulture) + ":" + b.Id));

    internal static bool TryRead(string text, out int from, out List<MatchCursor?> stack)
    {
        from = ScreenId.Profile;
        stack = [];
        var bar = text.IndexOf('|');
        if (bar < 0 || !int.TryParse(text.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out var screen)
            || screen is < ScreenId.Account or > ScreenId.History) return false;
        foreach (var part in text[(bar + 1)..].Split(','))
        {
            var colon = part.IndexOf(':');
            if (part.Length == 0) stack.Add(null);
            else if (colon > 0 && long.TryParse(part.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var opened)
                && ReplayWire.IsMatchId(part[(colon + 1)..])) stack.Add(new MatchCursor(opened, part[(colon + 1)..]));
            else
            {
                stack.Clear();
                return false;
            }
        }
        from = screen;
        return true;
    }

    void SetStatus(string text)
    {
        if (status is null) return;
        status.Text = text;
        status.GameObject.SetActive(text.Length > 0);
    }

    static void Set(UiText? t, string text, uint? color = null)
    {
        if (t is null) return;
        t.Text = text;
        if (color is { } c) t.Color = c;
    }
}
