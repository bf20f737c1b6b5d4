using System.Globalization;
using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// The coin information sheet: the player's ledger as the service keeps it, 20 lines a page, newest first (when,
/// what, amount, balance after), with a way to older pages and back. It reads only: the lines come from the
/// service's ledger, never from what this device computed. A match's lines say how the match went for the player, from
/// the service's record of it (won, lost, drawn), once that has been read. A host screen builds it with LedgerPanel and
/// binds <see cref="open"/> to one of its controls.
/// </summary>
public sealed class coinsheet : Behaviour
{
    public const int PageSize = CoinWire.DefaultLedgerPage;

    /// <summary>The sheet itself, shown by <see cref="open"/>.</summary>
    public GameObject? sheet;
    /// <summary>One row per line of a page: when, what, amount, balance after.</summary>
    public UiText?[] when = new UiText?[PageSize], what = new UiText?[PageSize], amount = new UiText?[PageSize], after = new UiText?[PageSize];
    public GameObject?[] rows = new GameObject?[PageSize];
    /// <summary>"Loading...", "No coins yet", or why the lines could not be read.</summary>
    public UiText? status;
    public GameObject? olderButton, newerButton;
    /// <summary>"Copy replay link" and "Watch replay", shown in the subtitle's place while a match's line is picked.</summary>
    public GameObject? replayBar, subtitle;
    public UiText? copyCaption;
    /// <summary>The match of the picked line, or null.</summary>
    public string? picked;
    public const uint PickedColor = 0x394159FF;

    /// <summary>The "before" of each page shown so far (null: the newest), so "newer" can step back.</summary>
    readonly List<long?> pages = [];
    long? next;
    LatestAnswer<CoinLedger>? answers;
    LatestAnswer<CoinLedger> Answers => answers ??= new(Device.Log, "coin lines");
    CoinLedger? shown;
    // The player's newest matches as the service recorded them, by id; read once per opening of the sheet.
    Dictionary<string, MatchRecord>? matches;
    bool matchesNew;

    public override void Update()
    {
        if (Answers.TakeAnswer() is { } page) Show(page);
        if (Volatile.Read(ref matchesNew) && shown is not null)
        {
            Volatile.Write(ref matchesNew, false);
            Show(shown);
        }
        if (Answers.TakeFailure() is { } why) SetStatus("The coin lines could not be read: " + why);
    }

    /// <summary>Shows the sheet with the newest lines.</summary>
    public void open()
    {
        sheet?.SetActive(true);
        pages.Clear();
        Load(null);
        ReadMatches();
    }

    void ReadMatches()
    {
        var uid = Device.Prefs.GetString(Keys.uservalue);
        Device.Coins.MatchesAsync(CoinWire.DefaultLedgerPage).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            Volatile.Write(ref matches, t.Result.ToDictionary(m => m.Id));
            Volatile.Write(ref matchesNew, true);
        }, TaskScheduler.Default);
    }

    public void older()
    {
        if (next is { } before) Load(before);
    }

    public void newer()
    {
        if (pages.Count < 2) return;
        pages.RemoveAt(pages.Count - 1);
        var before = pages[^1];
        pages.RemoveAt(pages.Count - 1);
        Load(before);
    }

    public void close() => sheet?.SetActive(false);

    /// <summary>A press on line <paramref name="i"/>: a match's fee line is picked (or unpicked), any other line only unpicks.</summary>
    public void pick(int i)
    {
        var line = shown is { } page && i < page.Lines.Count ? page.Lines[i] : null;
        var match = line is { Operation: CoinOps.Fee } && ReplayWire.IsMatchId(line.Reference) && line.Reference != picked ? line.Reference : null;
        Pick(match, i);
    }

    public void copyreplay()
    {
        if (picked is null) return;
        Device.Share.Share(ReplayWire.PageLink(Device.Settings.BaseUrl, picked));
        if (copyCaption is not null) copyCaption.Text = "Link copied";
    }

    /// <summary>Opens the picked match's replay in the practice screen's review.</summary>
    public void watchreplay()
    {
        if (picked is null) return;
        Device.Prefs.SetString(Keys.replay, picked);
        Device.LoadScreen(Shell.ScreenId.OfflineGame);
    }

    void Pick(string? match, int row)
    {
        picked = match;
        for (var k = 0; k < PageSize; k++)
            if (rows[k]?.GetComponent<UiPanel>() is { } panel) panel.Color = match is not null && k == row ? PickedColor : 0;
        replayBar?.SetActive(match is not null);
        subtitle?.SetActive(match is null);
        if (copyCaption is not null) copyCaption.Text = "Copy replay link";
    }

    void Load(long? before)
    {
        pages.Add(before);
        Clear();
        SetStatus("Loading...");
        Answers.Ask(Device.Coins.LedgerAsync(PageSize, before));
    }

    void Show(CoinLedger page)
    {
        if (!ReferenceEquals(shown, page)) Pick(null, -1);
        shown = page;
        next = page.Next;
        for (var i = 0; i < PageSize; i++)
        {
            var line = i < page.Lines.Count ? page.Lines[i] : null;
            rows[i]?.SetActive(line is not null);
            if (line is null) continue;
            Set(when[i], line.Time.UtcDateTime.ToString("d MMM HH:mm", CultureInfo.InvariantCulture));
            Set(what[i], Describe(line) + Outcome(line));
            Set(amount[i], line.Amount.ToString("+0;-0;0", CultureInfo.InvariantCulture));
            Set(after[i], line.Balance.ToString(CultureInfo.InvariantCulture));
        }
        SetStatus(page.Lines.Count == 0 && pages.Count == 1 ? "No coins yet" : "");
        olderButton?.SetActive(page.Next is not null);
        newerButton?.SetActive(pages.Count > 1);
    }

    /// <summary>
    /// What a ledger line was: a redeem's payout is a line of 0 coins under the redeem operation, and a refused
    /// request gives its coins back under it.
    /// </summary>
    public static string Describe(CoinLine line) => line.Operation == CoinOps.Redeem && line.Amount == 0 ? "Redeem paid out"
        : line.Operation == CoinOps.Redeem && line.Amount > 0 ? "Redeem refused" : Describe(line.Operation);

    /// <summary>For a match's fee, how the match went for the player as the service recorded it, and against whom: ", won vs bob".</summary>
    string Outcome(CoinLine line)
    {
        if (line.Operation != CoinOps.Fee) return "";
        if (Volatile.Read(ref matches) is not { } known || !known.TryGetValue(line.Reference, out var m)) return "";
        var uid = Device.Prefs.GetString(Keys.uservalue);
        var result = m.How is null ? ", on" : m.Winner is null ? ", drawn" : m.Winner == uid ? ", won" : ", lost";
        var opponent = m.OpponentOf(uid);
        return opponent.Length > 0 ? $"{result} vs {opponent}" : result;
    }

    /// <summary>What a ledger operation was, in the player's words.</summary>
    public static string Describe(string operation) => operation switch
    {
        CoinOps.Welcome => "Welcome reward",
        CoinOps.Fee => "Match fee",
        CoinOps.Win => "Match won",
        CoinOps.Video => "Video watched",
        CoinOps.Referral => "Referral",
        CoinOps.Redeem => "Redeem request",
        CoinOps.Adjust => "Correction",
        CoinOps.Refund => "Fee returned",
        _ => operation,
    };

    void Clear()
    {
        foreach (var row in rows) row?.SetActive(false);
        olderButton?.SetActive(false);
        newerButton?.SetActive(false);
    }

    void SetStatus(string text)
    {
        if (status is null) return;
        status.Text = text;
        status.GameObject.SetActive(text.Length > 0);
    }

    static void Set(UiText? t, string text)
    {
        if (t is not null) t.Text = text;
    }
}
