using System.Collections;
using System.Globalization;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The home screen's welcome reward: offered on every start of the home screen on a device where a new account was
/// made, until collected once; collecting sets the balance to exactly 100. It also quits the app on Back, leads to
/// screen 2 and the video screen, and holds the deduction a search start arms.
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
        refer = device.db.RootReference;
        a = device.prefs.GetString(Keys.uservalue);
        if (device.prefs.GetInt(Keys.rew) == 2) return;
        if (device.prefs.GetInt(Keys.approve) != 1) return;
        that?.SetActive(true);
        device.prefs.SetInt(Keys.rew, 1);
        StartCoroutine(wait());
        arrow?.SetActive(false);
    }

    public override void Update()
    {
        if (device.input.GetKey(Key.Back)) device.Quit();
    }

    public void collection()
    {
        var prefs = device.prefs;
        if (prefs.GetInt(Keys.rew) != 1 || prefs.GetInt(Keys.approve) != 1) return;
        gameObject.GetComponent<AudioSource>()?.Play();
        // A set, not an increment: whatever the balance was, the welcome reward makes it the welcome amount.
        _ = CloudPaths.CoinOf(refer!, a).SetValueAsync(Coins.Welcome);
        if (cooi is not null) cooi.text = Coins.Welcome.ToString(CultureInfo.InvariantCulture);
        prefs.SetInt(Keys.rew, 2);
        that?.SetActive(false);
        collect?.SetActive(false);
        arrow?.SetActive(true);
        prefs.SetInt(Keys.first, 1);
        StartCoroutine(arrower());
    }

    public void gotogame() => device.LoadScreen(ScreenTable.screen2);

    public void videoadd() => device.LoadScreen(ScreenTable.video);

    /// <summary>The fee a search start arms; at most once per arming. No control of the home screen is bound to it.</summary>
    public void dedeuctcoin()
    {
        if (!acc) return;
        if (!int.TryParse(cooi?.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return;
        // Taken off on the service rather than written as text minus the fee, so it cannot undo a change made meanwhile.
        _ = CloudPaths.CoinOf(refer!, a).IncrementAsync(-Coins.Fee, "deduction-" + Guid.NewGuid().ToString("N"));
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
