using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Redeem;

/// <summary>
/// The redeem screen. It reads the player's record when it starts, checks the wallet id typed into <see cref="pay"/>,
/// and asks the service to file the request and take the coins off, both in one step. Every press of one visit
/// carries the visit's idempotency key, so pressing twice files one request and takes the coins once; a refusal
/// changed nothing, so the next press gets a fresh key.
/// </summary>
public sealed class paytmres : Behaviour
{
    public string adminid = "";
    public DatabaseReference? referenc;
    public SignInService? auth;
    public string a = "";
    public userdetails? u;
    public UiInputField? pay;
    public GameObject? inform;
    public GameObject? diploge;

    /// <summary>Shown while the request is on its way.</summary>
    public GameObject? busy;
    /// <summary>The service's refusal, or word that the answer never came.</summary>
    public GameObject? refusal;
    public UiText? refusaltext;
    /// <summary>The balance line inside <see cref="inform"/>.</summary>
    public UiText? left;
    /// <summary>The player's balance as the screen knows it.</summary>
    public UiText? balance;

    public IRedeemDesk? desk;
    /// <summary>The idempotency key of this visit's request.</summary>
    public string key = NewKey();

    // Set by the completion of the filing, read by the per-frame step; null while nothing has come back.
    Task<RedeemAnswer>? sent;
    bool shown;

    public override void Start()
    {
        adminid = Device.Settings.AdminUserId;
        auth = Device.Auth;
        a = Device.Prefs.GetString(Keys.uservalue);
        referenc = Device.Db.RootReference;
        desk ??= new ServiceRedeemDesk(Device.Coins);
        var log = Device.Log;
        CloudPaths.User(referenc!, a).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted) log.Warning($"redeem screen: record not read: {t.Exception?.GetBaseException().Message}");
            if (t.IsCompletedSuccessfully && t.Result.GetRawJsonValue() is { } raw) u = userdetails.FromJson(raw);
        }, TaskScheduler.Default);
    }

    public override void Update()
    {
        if (!shown && u is { } record && balance is not null)
        {
            shown = true;
            balance.Text = Balance(record.coin);
        }
        if (sent is { IsCompleted: true } done)
        {
            sent = null;
            busy?.SetActive(false);
            Answered(done);
        }
        if (Device.Input.GetKey(Key.Back)) Device.LoadScreen(ScreenId.Home);
    }

    /// <summary>Files the request for the wallet id in <see cref="pay"/>.</summary>
    public void paytmeve()
    {
        diploge?.SetActive(false);
        refusal?.SetActive(false);
        var wallet = pay?.Text ?? "";
        if (!RedeemWire.IsWallet(wallet))
        {
            diploge?.SetActive(true);
            return;
        }
        if (u is null || sent is not null) return;
        if (auth?.CurrentUser is null)
        {
            Device.LoadScreen(ScreenId.Account);
            return;
        }
        busy?.SetActive(true);
        sent = desk!.FileAsync(wallet, key);
    }

    public void close() => inform?.SetActive(false);

    void Answered(Task<RedeemAnswer> done)
    {
        if (!done.IsCompletedSuccessfully)
        {
            // The request may or may not have landed: the next press asks again under the same key.
            Device.Log.Warning($"redeem request not confirmed: {done.Exception?.GetBaseException().Message ?? "canceled"}");
            Refuse("No answer from the game service. Check your connection and press Submit again.");
            return;
        }
        var answer = done.Result;
        if (!answer.filed)
        {
            Device.Log.Info($"redeem request refused: {answer.code}");
            key = NewKey();
            if (answer.code == RedeemCodes.SignedOut)
            {
                Device.LoadScreen(ScreenId.Account);
                return;
            }
            Refuse(answer.message);
            return;
        }
        Device.Log.Info($"redeem request filed, balance {answer.balance}");
        if (left is not null) left.Text = $"{Coins.Redeem} coins were taken off.\nYour balance is now {answer.balance.ToString(CultureInfo.InvariantCulture)}.";
        if (balance is not null) balance.Text = Balance(answer.balance);
        inform?.SetActive(true);
    }

    void Refuse(string message)
    {
        if (refusaltext is not null) refusaltext.Text = message;
        refusal?.SetActive(true);
    }

    static string Balance(int coins) => $"Your balance: {coins.ToString(CultureInfo.InvariantCulture)} coins";

    static string NewKey() => "redeem-" + Guid.NewGuid().ToString("N");
}
