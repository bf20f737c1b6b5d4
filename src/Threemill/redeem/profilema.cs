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
    /// <summary>The card's line on how many coins can be redeemed, and the line on paid videos under the card.</summary>
    public UiText? redeemable;
    public UiText? videoNote;
    /// <summary>The hint's colours: a quiet one for the coins still missing, a warning one for a refused request.</summary>
    public uint hintColor = 0xFFFFFFFF, refusedColor = 0xFFFFFFFF;
    /// <summary>What the service last said about the redeemable coins; null until it has answered.</summary>
    public RedeemStanding? standing;
    /// <summary>The touch button that leads home; it lies under the coin sheet, which must not pass presses to it.</summary>
    public GameObject? home;

    public override void Start()
    {
        auth = Device.Auth;
        referenc = Device.Db.RootReference;
        a = Device.Prefs.GetString(Keys.uservalue);
        if (auth.CurrentUser is not { } user)
        {
            // Nobody to show: a signed-out player belongs on the account screen.
            Device.LoadScreen(ScreenId.Account);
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
            if (co is not null) co.Text = CoinsPrefix + record.coin.ToString(CultureInfo.InvariantCulture);
            if (namer is not null) namer.Text = NamePrefix + record.name1.ToUpper(CultureInfo.CurrentCulture);
            if (hint is not null)
            {
                var missing = Coins.Redeem - record.coin;
                var refused = standing is { } s ? Refused(s) : null;
                hint.GameObject.SetActive(missing > 0 || refused is not null);
                hint.Color = refused is null ? hintColor : refusedColor;
                if (refused is not null) hint.Text = refused;
                else if (missing > 0) hint.Text = $"{missing.ToString(CultureInfo.InvariantCulture)} more coins to redeem";
            }
        }
        if (standing is { } known)
        {
            if (redeemable is not null) redeemable.Text = RedeemableLine(known.Redeemable);
            if (videoNote is not null) videoNote.Text = VideoLine(known);
        }
        if (admi is { } published)
        {
            var value = published.coinvalue.ToString(CultureInfo.InvariantCulture) + ValueSuffix;
            if (rupe is not null) rupe.Text = value;
            if (worth is not null) worth.Text = $"Coin value today: {value} · redeem from {Coins.Redeem} coins";
        }
        Shield();
        if (Device.Input.GetKey(Key.Back)) Device.LoadScreen(ScreenId.Home);
    }

    /// <summary>"N of your coins can be redeemed": only coins won from other players count.</summary>
    public static string RedeemableLine(long coins) =>
        coins == 1 ? "1 of your coins can be redeemed" : $"{coins.ToString(CultureInfo.InvariantCulture)} of your coins can be redeemed";

    /// <summary>How many videos a day pay, and when the day's count starts again.</summary>
    public static string VideoLine(RedeemStanding known) =>
        $"Paid videos: {known.VideosPerDay.ToString(CultureInfo.InvariantCulture)} a day; the count starts again at "
        + known.VideosReset.UtcDateTime.ToString("HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>Why the latest request was refused, when it was: the operator's reason, cut to fit the line.</summary>
    public static string? Refused(RedeemStanding known)
    {
        if (known.Requests.Count == 0 || known.Requests[0] is not { State: "refused" } refused) return null;
        const int Room = 40;
        var reason = refused.Reason.Length > Room ? refused.Reason[..(Room - 1)] + "…" : refused.Reason;
        return $"Request refused: {reason}";
    }

    /// <summary>Refreshes the record and opens the redeem screen when the balance held now allows it.</summary>
    public void redeemcheck()
    {
        Read(a);
        ReadStanding();
        if (u is { } record && record.coin >= Coins.Redeem) Device.LoadScreen(ScreenId.Redeem);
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
        if (coinsheet is { ActiveSelf: true }) home.SetActive(false);
        else if (!home.ActiveSelf && Device.Input.TouchCount == 0) home.SetActive(true);
    }

    public void signout()
    {
        auth?.SignOut();
        StartCoroutine(signedout());
    }

    IEnumerator signedout()
    {
        Device.Prefs.SetInt(Keys.pot, 0);
        yield return SignOutCheck;
        if (auth?.CurrentUser is null) Device.LoadScreen(ScreenId.Account);
    }

    // The administrator user id comes with the deployment settings, which a freshly started game may still be
    // fetching; the read waits for it.
    IEnumerator readadmin()
    {
        while ((adminid = Device.Settings.AdminUserId).Length == 0) yield return null;
        var log = Device.Log;
        CloudPaths.User(referenc!, adminid).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"coin value not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully && t.Result.GetRawJsonValue() is { } raw) admi = userdetails.FromJson(raw);
        }, TaskScheduler.Default);
    }

    void ReadStanding()
    {
        var log = Device.Log;
        Device.Coins.RedeemableAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"profile: redeemable coins not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully) standing = t.Result;
        }, TaskScheduler.Default);
    }

    void Read(string uid)
    {
        var log = Device.Log;
        CloudPaths.User(referenc!, uid).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"profile: record not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully && t.Result.GetRawJsonValue() is { } raw) u = userdetails.FromJson(raw);
        }, TaskScheduler.Default);
    }
}
