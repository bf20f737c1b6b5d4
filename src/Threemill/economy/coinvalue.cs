using System.Collections;
using System.Globalization;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The home screen's balance display. It reads the player's record, shows the balance, and from then on settles
/// every pending coin change it finds in the local flags by asking the service for the matching operation: a
/// video's reward ("video", with the view's receipt), a won match ("win") and a lost or interrupted one ("loss",
/// which only confirms: the fee was taken when the match started), a drawn one ("draw", the fee back once both
/// players agree), and a fresh read after the welcome reward.
/// The balance after each change shows at once, then the balance read back a second later. Each request carries
/// its own idempotency key, kept in <see cref="CoinJournal"/> until the service answers, so two changes close
/// together both count and a change resent after a failure or a crash counts once. A refusal is an answer too:
/// the change is dropped and the read-back shows what the service holds.
/// </summary>
public sealed class coinvalue : Behaviour
{
    const int MaxTries = 5;
    const float RetryPause = 2f;
    // How long after a win claim that still waits for the loser's report the balance is read again.
    const float PendingLook = 4f;

    public GameObject? launcher;
    public GameObject? waring;
    public DatabaseReference? referenc;
    public UiText? coi;
    public userdetails? u;
    public bool ab;
    public bool advall;
    public string a = "";
    public GameObject? seracher;
    public GameObject?[] arr = new GameObject?[3];
    public bool acc = true;
    public int mon;
    /// <summary>The object with the coin notice, told of every change the service settled.</summary>
    public GameObject? notes;
    /// <summary>Told of every fresh read of the record, to note the changes this device did not make.</summary>
    public LedgerNotes? ledger;

    CoinJournal journal = null!;
    readonly List<CoinSend> sending = new();
    // What this screen has added to or taken from the balance since the record in u was read; the shown
    // balance is u.coin plus this, so several changes in one frame show their sum.
    int ahead;

    public override void Start()
    {
        Busy(true);
        referenc = Device.Db.RootReference;
        a = Device.Prefs.GetString(Keys.uservalue);
        journal = new CoinJournal(Device.Prefs);
        journal.Recover();
        Read();
    }

    public override void Update()
    {
        if (Volatile.Read(ref ab))
        {
            Show(u!.coin);
            ahead = 0;
            Busy(false);
            Volatile.Write(ref ab, false);
            ledger?.Look();
            if (!advall)
            {
                advall = true;
                ResendLeftovers();
            }
        }
        else if (!advall) return;

        var prefs = Device.Prefs;
        if (prefs.GetInt(Keys.videoreward) == 1) setreward();
        if (prefs.GetInt(Keys.rewaerset) == 1) setwinnerrew();
        // A match whose seat is kept is still on: its fee is settled once it ends, or once the seat is not taken back.
        if (prefs.GetInt(Keys.youlost) == 1 && Match.MatchSeat.Read(prefs) is null) dedeuctcoin();
        if (prefs.GetInt(Keys.drawn) == 1) setdraw();
        if (prefs.GetInt(Keys.first) == 1) firsttime();
        Settle();
    }

    public void setreward()
    {
        var receipt = Device.Prefs.GetString(Keys.videoreceipt);
        Add(Keys.videoreward, CoinOps.Video + "-" + Guid.NewGuid().ToString("N"), receipt, Coins.Video);
    }

    // The service's referee paid a won match, or gave a drawn one's fee back, when it ended: the balance read here
    // holds it already, and the claim only hears the result.
    public void setwinnerrew() => Add(Keys.rewaerset, MatchKey(CoinOps.Win), Device.Prefs.GetString(Keys.matchid), 0);

    /// <summary>A drawn match: both players agreed (or reached the move limit); the referee gave each fee back.</summary>
    public void setdraw() => Add(Keys.drawn, MatchKey(CoinOps.Draw), Device.Prefs.GetString(Keys.matchid), 0);

    public void dedeuctcoin()
    {
        Device.Log.Info("entry fee due");
        if (!acc)
        {
            // Only one fee per visit of the home screen; a second one is dropped with its flag.
            Device.Prefs.SetInt(Keys.youlost, 0);
            Busy(true);
            return;
        }
        acc = false;
        mon = Add(Keys.youlost, MatchKey(CoinOps.Loss), Device.Prefs.GetString(Keys.matchid), 0);
    }

    public void firsttime()
    {
        Device.Prefs.SetInt(Keys.first, 2);
        Busy(true);
        StartCoroutine(refresh());
    }

    /// <summary>Cancels a search, and with it the search's give-up.</summary>
    public void serchclose()
    {
        Device.Rooms.Disconnect();
        if (launcher?.GetComponent<Launcher>() is { } l)
        {
            l.playerCount = 0;
            l.endsearch();
        }
        seracher?.SetActive(false);
    }

    public void profilepic() => Device.LoadScreen(ScreenId.Profile);

    public void close() => waring?.SetActive(false);

    /// <summary>Takes the change pending under <paramref name="flag"/>, sends it, and returns the balance now shown.</summary>
    int Add(string flag, string key, string detail, int shown)
    {
        Busy(true);
        var operation = Operation(flag);
        if (detail.Length == 0)
        {
            // A match the service never started (no id came with it) or a video without a receipt: nothing to ask for.
            Device.Prefs.SetInt(flag, 0);
            Device.Log.Warning($"coin change {operation} dropped: nothing to show the service");
        }
        else
        {
            journal.Claim(flag, key, detail);
            ahead += shown;
            var change = new CoinSend(flag, operation, key, detail) { how = How(operation, detail) };
            // This device's loss report for a match whose win it also claims waits for the claim's answer: sent
            // together, whichever reached the service first would decide the match.
            if (WinOnItsWay(change)) Hold(change);
            else Send(change);
        }
        var balance = u!.coin + ahead;
        Show(balance);
        StartCoroutine(refresh());
        return balance;
    }

    string How(string operation, string detail) => operation == CoinOps.Loss ? CoinNotes.How(Device.Prefs, detail) : "";

    // A match's loss and win have one key per match, so the loss sequence's report and this screen's are one request.
    string MatchKey(string operation) => operation + "-" + Device.Prefs.GetString(Keys.matchid);

    static string Operation(string flag) => CoinJournal.changes.First(c => c.flag == flag).operation;

    IEnumerator refresh()
    {
        yield return 1f;
        Read();
        Busy(false);
    }

    void Read()
    {
        var log = Device.Log;
        CloudPaths.User(Device.Db.RootReference, a).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                log.Warning($"balance not read: {t.Exception?.GetBaseException().Message}");
                return;
            }
            if (!t.IsCompletedSuccessfully) return;
            var raw = t.Result.GetRawJsonValue();
            if (raw is null)
            {
                log.Info("no player record yet");
                return;
            }
            var record = userdetails.FromJson(raw);
            u = record;
            log.Info($"balance {record.coin}");
            Volatile.Write(ref ab, true);
        }, TaskScheduler.Default);
    }

    /// <summary>Changes taken on an earlier visit whose answer never came: sent again under their own keys.</summary>
    void ResendLeftovers()
    {
        foreach (var (flag, operation, _) in CoinJournal.changes)
            foreach (var (key, detail) in journal.Pending(flag))
                Send(new CoinSend(flag, operation, key, detail) { resent = true, how = How(operation, detail) });
    }

    void Send(CoinSend change)
    {
        change.tries++;
        Volatile.Write(ref change.outcome, CoinSend.Waiting);
        if (!sending.Contains(change)) sending.Add(change);
        var log = Device.Log;
        var member = change.operation == CoinOps.Video ? CoinWire.ReceiptMember : CoinWire.MatchMember;
        Device.Coins.SendAsync(change.operation, new Dictionary<string, string> { [member] = change.detail }, change.key).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.Warning($"coin change {change.operation} not answered: {t.Exception?.GetBaseException().Message ?? "canceled"}");
                Volatile.Write(ref change.outcome, CoinSend.Failed);
                return;
            }
            if (t.Result.Refusal is { } refusal) log.Info($"coin change {change.operation} refused: {refusal.Code}: {refusal.Message}");
            change.refusal = t.Result.Refusal;
            change.pending = t.Result.Answer?.Pending == true;
            Volatile.Write(ref change.outcome, CoinSend.Done);
        }, TaskScheduler.Default);
    }

    bool WinOnItsWay(CoinSend change) =>
        change.operation == CoinOps.Loss && sending.Any(c => c.operation == CoinOps.Win && c.detail == change.detail);

    void Hold(CoinSend change)
    {
        Volatile.Write(ref change.outcome, CoinSend.Held);
        sending.Add(change);
    }

    /// <summary>Answered changes leave the journal; failed ones are sent again, with the same key, after a pause.</summary>
    void Settle()
    {
        var now = Device.Time.Now;
        for (var i = sending.Count - 1; i >= 0; i--)
        {
            var change = sending[i];
            switch (Volatile.Read(ref change.outcome))
            {
                case CoinSend.Held when !WinOnItsWay(change):
                    Send(change);
                    break;
                case CoinSend.Done:
                    journal.Confirm(change.flag, change.key);
                    sending.RemoveAt(i);
                    // A refused change moved nothing, so it gets no note; the read-back shows what the service holds.
                    // A refused video says why, and when videos pay again.
                    if (change.operation == CoinOps.Video && change.refusal is { } why)
                        notes?.GetComponent<coinnote>()?.Post(CoinNotes.VideoRefused(why.Code, why.Message));
                    else if (!change.refused)
                        notes?.GetComponent<coinnote>()?.Post(change.operation == CoinOps.Win && !change.pending
                            ? CoinNotes.Won(Turns.finish.WonBy(Device, change.detail))
                            : CoinNotes.Line(change.operation, change.pending ? CoinNotes.Pending : change.how));
                    // The read-back of the first attempt may have come too early to include this one; a win still
                    // waiting for the loser's report is looked at again a little later.
                    if (change.resent) StartCoroutine(refresh());
                    if (change.pending) StartCoroutine(refreshLater());
                    break;
                case CoinSend.Failed when change.tries >= MaxTries:
                    // Still in the journal: the next home screen tries again with the same key.
                    Device.Log.Warning($"coin change {change.operation} left for the next visit");
                    sending.RemoveAt(i);
                    break;
                case CoinSend.Failed when change.retryAt == 0:
                    change.retryAt = now + RetryPause;
                    break;
                case CoinSend.Failed when now >= change.retryAt:
                    change.retryAt = 0;
                    change.resent = true;
                    Send(change);
                    break;
            }
        }
    }

    IEnumerator refreshLater()
    {
        yield return PendingLook;
        Read();
    }

    void Show(int balance)
    {
        if (coi is not null) coi.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    void Busy(bool busy)
    {
        arr[0]?.SetActive(busy);
        arr[1]?.SetActive(!busy);
        arr[2]?.SetActive(!busy);
    }
}

/// <summary>One coin change on its way to the service. The continuation only sets <see cref="outcome"/>, <see cref="pending"/> and <see cref="refusal"/>.</summary>
internal sealed class CoinSend(string flag, string operation, string key, string detail)
{
    public const int Waiting = 0, Done = 1, Failed = 2, Held = 3;

    public readonly string flag = flag;
    public readonly string operation = operation;
    public readonly string key = key;
    public readonly string detail = detail;
    public int outcome;
    public bool pending;
    /// <summary>The service's reason, when it refused the change.</summary>
    public CoinRefusal? refusal;
    public bool refused => refusal is not null;
    /// <summary>For a loss, how the match ended (see <see cref="CoinNotes"/>).</summary>
    public string how = "";
    public int tries;
    public double retryAt;
    public bool resent;
}
