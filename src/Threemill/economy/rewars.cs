using System.Collections;
using System.Globalization;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The home screen's welcome reward: offered on every start of the home screen on a device where a new account was
/// made, until collected once; collecting sets the balance to exactly 100. It also leads to
/// screen 2 and the video screen, and holds the deduction a search start arms (the fee itself is taken by the service).
/// </summary>
public sealed class rewars : Behaviour
{
    public GameObject? that;
    public GameObject? collect;
    public GameObject? arrow;
    public DatabaseReference? refer;
    public string a = "";
    public UiText? cooi;
    public bool acc;

    public override void Start()
    {
        refer = Device.Db.RootReference;
        a = Device.Prefs.GetString(Keys.uservalue);
        if (Device.Prefs.GetInt(Keys.rew) == 2) return;
        if (Device.Prefs.GetInt(Keys.approve) != 1) return;
        that?.SetActive(true);
        Device.Prefs.SetInt(Keys.rew, 1);
        StartCoroutine(wait());
        arrow?.SetActive(false);
    }

    public void collection()
    {
        var prefs = Device.Prefs;
        if (prefs.GetInt(Keys.rew) != 1 || prefs.GetInt(Keys.approve) != 1) return;
        GameObject.GetComponent<AudioSource>()?.Play();
        // The service sets the balance to the welcome amount, whatever it was, once per account ever: another device
        // or a reinstall asking again is refused there. The answer is not waited for; "first" reads the balance again.
        var log = Device.Log;
        Device.Coins.SendAsync(CoinOps.Welcome, null, CoinOps.Welcome + "-" + Guid.NewGuid().ToString("N")).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) log.Warning($"welcome reward not answered: {t.Exception?.GetBaseException().Message ?? "canceled"}");
            else if (t.Result.Refusal is { } refusal) log.Info($"welcome reward refused: {refusal.Message}");
        }, TaskScheduler.Default);
        if (cooi is not null) cooi.Text = Coins.Welcome.ToString(CultureInfo.InvariantCulture);
        prefs.SetInt(Keys.rew, 2);
        that?.SetActive(false);
        collect?.SetActive(false);
        arrow?.SetActive(true);
        prefs.SetInt(Keys.first, 1);
        StartCoroutine(arrower());
    }

    public void gotogame() => Device.LoadScreen(ScreenId.Screen2);

    public void videoadd() => Device.LoadScreen(ScreenId.Video);

    /// <summary>
    /// The deduction a search start arms; at most once per arming. No control of the home screen is bound to it. The
    /// fee itself is the service's to take, when the match starts, so disarming is all that is left to do here.
    /// </summary>
    public void dedeuctcoin()
    {
        if (!acc) return;
        if (!int.TryParse(cooi?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return;
        acc = false;
    }

    IEnumerator wait()
    {
        yield return 0.5f;
        collect?.SetActive(true);
    }

    IEnumerator arrower()
    {
        yield return 3f;
        arrow?.SetActive(false);
    }
}
