using System.Collections;
using System.Globalization;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The home screen's balance display. It reads the player's record, shows the balance, and from then on settles
/// every pending coin change it finds in the local flags (a video's reward, a win's prize, an entry fee: see
/// <see cref="Coins"/>), and
/// a fresh read after the welcome reward. Each change goes to the service as an increment of "coin" under its own
/// idempotency key, kept in <see cref="CoinJournal"/> until the service confirms it, so two changes close together
/// both count and a change resent after a failure or a crash counts once.
/// </summary>
public sealed class coinvalue : Behaviour
{
    const int MaxTries = 5;
    const float RetryPause = 2f;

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

    CoinJournal journal = null!;
    readonly List<CoinSend> sending = new();
    // What this screen has added to or taken from the balance since the record in u was read; the shown
    // balance is u.coin plus this, so several changes in one frame show their sum.
    int ahead;

    public override void Start()
    {
        Busy(true);
        referenc = device.db.RootReference;
        a = device.prefs.GetString(Keys.uservalue);
        journal = new CoinJournal(device.prefs);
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
            if (!advall)
            {
                advall = true;
                ResendLeftovers();
            }
        }
        else if (!advall) return;

        var prefs = device.prefs;
        if (prefs.GetInt(Keys.videoreward) == 1) setreward();
        if (prefs.GetInt(Keys.rewaerset) == 1) setwinnerrew();
        if (prefs.GetInt(Keys.youlost) == 1) dedeuctcoin();
        if (prefs.GetInt(Keys.first) == 1) firsttime();
        Settle();
    }

    public void setreward() => Add(Keys.videoreward, Coins.Video);

    public void setwinnerrew() => Add(Keys.rewaerset, Coins.Prize);

    public void dedeuctcoin()
    {
        device.log.Info("entry fee due");
        if (!acc)
        {
            // Only one fee per visit of the home screen; a second one is dropped with its flag.
            device.prefs.SetInt(Keys.youlost, 0);
            Busy(true);
            return;
        }
        acc = false;
        mon = Add(Keys.youlost, -Coins.Fee);
    }

    public void firsttime()
    {
        device.prefs.SetInt(Keys.first, 2);
        Busy(true);
        StartCoroutine(refresh());
    }

    /// <summary>Cancels a search, and with it the search's give-up.</summary>
    public void serchclose()
    {
        device.rooms.Disconnect();
        if (launcher?.GetComponent<Launcher>() is { } l)
        {
            l.playerCount = 0;
            l.endsearch();
        }
        seracher?.SetActive(false);
    }

    public void profilepic() => device.LoadScreen(ScreenTable.profile);

    public void close() => waring?.SetActive(false);

    /// <summary>Takes the change pending under <paramref name="flag"/>, sends it, and returns the balance now shown.</summary>
    int Add(string flag, int by)
    {
        Busy(true);
        var key = journal.Claim(flag);
        ahead += by;
        Send(new CoinSend(flag, key, by));
        var balance = u!.coin + ahead;
        Show(balance);
        StartCoroutine(refresh());
        return balance;
    }

    IEnumerator refresh()
    {
        yield return 1f;
        Read();
        Busy(false);
    }

    void Read()
    {
        var log = device.log;
        CloudPaths.User(device.db.RootReference, a).GetValueAsync().ContinueWith(t =>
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

    /// <summary>Changes taken on an earlier visit whose confirmation never came: sent again under their own keys.</summary>
    void ResendLeftovers()
    {
        foreach (var (flag, by) in CoinJournal.changes)
            foreach (var key in journal.Pending(flag))
                Send(new CoinSend(flag, key, by) { resent = true });
    }

    void Send(CoinSend change)
    {
        change.tries++;
        Volatile.Write(ref change.outcome, CoinSend.Waiting);
        if (!sending.Contains(change)) sending.Add(change);
        var log = device.log;
        CloudPaths.CoinOf(referenc!, a).IncrementAsync(change.by, change.key).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) log.Warning($"coin change {change.by:+0;-0} not written: {t.Exception?.GetBaseException().Message ?? "canceled"}");
            Volatile.Write(ref change.outcome, t.IsCompletedSuccessfully ? CoinSend.Done : CoinSend.Failed);
        }, TaskScheduler.Default);
    }

    /// <summary>Confirmed changes leave the journal; failed ones are sent again, with the same key, after a pause.</summary>
    void Settle()
    {
        var now = device.time.time;
        for (var i = sending.Count - 1; i >= 0; i--)
        {
            var change = sending[i];
            switch (Volatile.Read(ref change.outcome))
            {
                case CoinSend.Done:
                    journal.Confirm(change.flag, change.key);
                    sending.RemoveAt(i);
                    // The read-back of the first attempt may have come too early to include this one.
                    if (change.resent) StartCoroutine(refresh());
                    break;
                case CoinSend.Failed when change.tries >= MaxTries:
                    // Still in the journal: the next home screen tries again with the same key.
                    device.log.Warning($"coin change {change.by:+0;-0} left for the next visit");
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

    void Show(int balance)
    {
        if (coi is not null) coi.text = balance.ToString(CultureInfo.InvariantCulture);
    }

    void Busy(bool busy)
    {
        arr[0]?.SetActive(busy);
        arr[1]?.SetActive(!busy);
        arr[2]?.SetActive(!busy);
    }
}

/// <summary>One coin change on its way to the service. The continuation only sets <see cref="outcome"/>.</summary>
internal sealed class CoinSend(string flag, string key, int by)
{
    public const int Waiting = 0, Done = 1, Failed = 2;

    public readonly string flag = flag;
    public readonly string key = key;
    public readonly int by = by;
    public int outcome;
    public int tries;
    public double retryAt;
    public bool resent;
}
