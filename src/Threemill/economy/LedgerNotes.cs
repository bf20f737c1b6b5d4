using System.Globalization;
using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// The home screen's word for balance changes this device did not ask for: a friend who used the player's code, an
/// operator's correction, a drawn match's fees given back, a redeem request paid out. Each time the balance is read,
/// the newest ledger lines are read too, and every line past the last one seen gets a coin notice. The first look
/// for an account on this device only marks where its ledger stands.
/// </summary>
public sealed class LedgerNotes : Behaviour
{
    /// <summary>The notice the lines go to.</summary>
    public coinnote? notes;
    /// <summary>The newest ledger line this device has seen for the signed-in account; 0 before any.</summary>
    public long seen;
    /// <summary>Ledger pages looked at since the screen started.</summary>
    public int looks;

    CoinLedger? received;
    bool asking;
    bool again;

    /// <summary>Looks at the ledger; a look asked for while one is under way follows it.</summary>
    public void Look()
    {
        if (asking)
        {
            again = true;
            return;
        }
        asking = true;
        var log = Device.Log;
        Device.Coins.LedgerAsync(CoinWire.DefaultLedgerPage).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Volatile.Write(ref received, t.Result);
            else
            {
                log.Warning($"coin lines not read for the notices: {t.Exception?.GetBaseException().Message ?? "canceled"}");
                Volatile.Write(ref received, new CoinLedger([], null));
            }
        }, TaskScheduler.Default);
    }

    public override void Update()
    {
        if (Interlocked.Exchange(ref received, null) is not { } page) return;
        asking = false;
        looks++;
        var user = Device.Prefs.GetString(Keys.uservalue);
        var (owner, last) = Stored();
        var newest = page.Lines.Count > 0 ? page.Lines.Max(l => l.Id) : 0;
        if (owner != user)
        {
            // Nothing seen for this account yet: what its ledger holds now is the starting point, not news.
            Store(user, newest);
        }
        else if (newest > last)
        {
            foreach (var line in page.Lines.Where(l => l.Id > last).OrderBy(l => l.Id))
                if (Line(line) is { Length: > 0 } text) notes?.Post(text);
            Store(user, newest);
        }
        if (again)
        {
            again = false;
            Look();
        }
    }

    /// <summary>The notice for a ledger line, or "" for a change this device notes itself when it settles it.</summary>
    public static string Line(CoinLine line)
    {
        var amount = line.Amount.ToString("+0;\u22120;0", CultureInfo.InvariantCulture);
        return line.Operation switch
        {
            CoinOps.Referral when line.Amount == Coins.ReferralOwner => $"A friend used your code: {amount}",
            CoinOps.Referral => $"Friend's code applied: {amount}",
            CoinOps.Adjust => $"Operator's correction: {amount}" + (line.Reference.Length > 0 ? $" ({Short(line.Reference)})" : ""),
            CoinOps.Refund => $"Drawn match, your fee back: {amount}",
            CoinOps.Redeem when line.Amount == 0 => "Your redeem request was paid out",
            _ => "",
        };
    }

    static string Short(string text) => text.Length <= 40 ? text : text[..39] + "\u2026";

    (string owner, long last) Stored()
    {
        var value = Device.Prefs.GetString(Keys.ledgerseen);
        var colon = value.LastIndexOf(':');
        return colon > 0 && long.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? (value[..colon], id)
            : ("", 0);
    }

    void Store(string user, long id)
    {
        seen = id;
        Device.Prefs.SetString(Keys.ledgerseen, user + ":" + id.ToString(CultureInfo.InvariantCulture));
    }
}
