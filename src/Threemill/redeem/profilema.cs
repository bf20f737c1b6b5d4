using System.Collections;
using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Redeem;

/// <summary>
/// The profile screen: the player's name and balance, the coin value the game publishes, the coin information
/// sheet, the way to the redeem screen from 500 coins on, and sign-out. Reads complete off the frame loop and only
/// store the record they brought; the per-frame step puts it on show.
/// </summary>
public sealed class profilema : Behaviour
{
    public const string NamePrefix = " name  :", CoinsPrefix = " coins  :", ValueSuffix = "rs";
    const float SignOutCheck = 0.25f;

    public DatabaseReference? referenc;
    public userdetails? u;
    public UiText? mail;
    public UiText? namer;
    public UiText? co;
    public string a = "";
    public UiText? rupe;
    public string adminid = "";
    public userdetails? admi;
    public GameObject? coinsheet;
    public SignInService? auth;

    /// <summary>The quiet line under the redeem control: how many coins are still missing.</summary>
    public UiText? hint;
    /// <summary>The coin sheet's line on what coins are worth.</summary>
    public UiText? worth;
    /// <summary>The ledger lines on the coin sheet.</summary>
    public coinsheet? ledger;
    /// <summary>The card's line on how many coins can be redeemed, and the sheet's note on videos and refusals.</summary>
    public UiText? redeemable;
    public UiText? standingNote;
    /// <summary>What the service last said about the redeemable coins; null until it has answered.</summary>
    public RedeemStanding? standing;
    /// <summary>The touch button that leads home; it lies under the coin sheet, which must not pass presses to it.</summary>
    public GameObject? home;

    public override void Start()
    {
        auth = device.auth;
        referenc = device.db.RootReference;
        a = device.prefs.GetString(Keys.uservalue);
        if (auth.CurrentUser is not { } user)
        {
            // Nobody to show: a signed-out player belongs on the account screen.
            device.LoadScreen(ScreenTable.account);
            return;
        }
        StartCoroutine(readadmin());
        Read(user.UserId);
        ReadStanding();
    }

    public override void Update()
    {
        if (u is { } record)
        {
            if (co is not null) co.text = CoinsPrefix + record.coin.ToString(CultureInfo.InvariantCulture);
            if (namer is not null) namer.text = NamePrefix + record.name1.ToUpper(CultureInfo.CurrentCulture);
            if (hint is not null)
            {
                var missing = Coins.Redeem - record.coin;
                hint.gameObject.SetActive(missing > 0);
                if (missing > 0) hint.text = $"{missing.ToString(CultureInfo.InvariantCulture)} more coins to redeem";
            }
        }
        if (standing is { } known)
        {
            if (redeemable is not null) redeemable.text = RedeemableLine(known.Redeemable);
            if (standingNote is not null) standingNote.text = Note(known);
        }
        if (admi is { } published)
        {
            var value = published.coinvalue.ToString(CultureInfo.InvariantCulture) + ValueSuffix;
            if (rupe is not null) rupe.text = value;
            if (worth is not null) worth.text = $"Coin value today: {value} · redeem from {Coins.Redeem} coins";
        }
        Shield();
        if (device.input.GetKey(Key.Back)) device.LoadScreen(ScreenTable.home);
    }

    /// <summary>"N of your coins can be redeemed": only coins won from other players count.</summary>
    public static string RedeemableLine(long coins) =>
        coins == 1 ? "1 of your coins can be redeemed" : $"{coins.ToString(CultureInfo.InvariantCulture)} of your coins can be redeemed";

    /// <summary>The sheet's note: when paid videos start again, and why the latest request was refused, if it was.</summary>
    public static string Note(RedeemStanding known)
    {
        var note = $"Paid videos: {known.VideosPerDay.ToString(CultureInfo.InvariantCulture)} a day, the count starts again at "
            + known.VideosReset.UtcDateTime.ToString("HH:mm 'UTC'", CultureInfo.InvariantCulture);
        if (known.Requests.Count > 0 && known.Requests[0] is { State: "refused" } refused)
            note += $"\nYour last request was refused: {refused.Reason}. Its coins are back on your balance.";
        return note;
    }

    /// <summary>Refreshes the record and opens the redeem screen when the balance held now allows it.</summary>
    public void redeemcheck()
    {
        Read(a);
        ReadStanding();
        if (u is { } record && record.coin >= Coins.Redeem) device.LoadScreen(ScreenTable.redeem);
    }

    /// <summary>Shows the coin sheet, with the newest ledger lines.</summary>
    public void showcoins()
    {
        coinsheet?.SetActive(true);
        ledger?.open();
    }

    public void close() => coinsheet?.SetActive(false);

    // A touch button answers touches whatever lies over it, so it is off while the sheet is up, and comes back only
    // once the finger that closed the sheet has left the screen.
    void Shield()
    {
        if (home is null) return;
        if (coinsheet is { activeSelf: true }) home.SetActive(false);
        else if (!home.activeSelf && device.input.touchCount == 0) home.SetActive(true);
    }

    public void signout()
    {
        auth?.SignOut();
        StartCoroutine(signedout());
    }

    IEnumerator signedout()
    {
        device.prefs.SetInt(Keys.pot, 0);
        yield return SignOutCheck;
        if (auth?.CurrentUser is null) device.LoadScreen(ScreenTable.account);
    }

    // The administrator user id comes with the deployment settings, which a freshly started game may still be
    // fetching; the read waits for it.
    IEnumerator readadmin()
    {
        while ((adminid = device.settings.AdminUserId).Length == 0) yield return null;
        var log = device.log;
        CloudPaths.User(referenc!, adminid).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"coin value not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully && t.Result.GetRawJsonValue() is { } raw) admi = userdetails.FromJson(raw);
        }, TaskScheduler.Default);
    }

    void ReadStanding()
    {
        var log = device.log;
        device.coins.RedeemableAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"profile: redeemable coins not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully) standing = t.Result;
        }, TaskScheduler.Default);
    }

    void Read(string uid)
    {
        var log = device.log;
        CloudPaths.User(referenc!, uid).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"profile: record not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully && t.Result.GetRawJsonValue() is { } raw) u = userdetails.FromJson(raw);
        }, TaskScheduler.Default);
    }
}
