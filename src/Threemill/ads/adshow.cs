using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Ads;

/// <summary>
/// Banner and interstitial adverts of one screen, in the mode set in its layout: a bottom banner at every start of
/// the screen, a bottom banner once per launch, or an interstitial shown as soon as it has loaded. After the
/// interstitial closes, a player who came from the offline game goes home; otherwise the screen's end object shows.
/// </summary>
public sealed class adshow : Behaviour
{
    /// <summary>Values of <see cref="select"/>.</summary>
    public const int Banner = 0, Interstitial = 1, InterstitialClosed = 4, BannerOnce = 6;

    public int select;
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public GameObject? loading;
    public GameObject? end;
    public int offile;

    public override void Start()
    {
        Device.Ads.Initialize(_ => { });
        switch (select)
        {
            case BannerOnce:
                if (Device.Prefs.GetInt(Keys.banner) == 0)
                {
                    RequestBanner();
                    Device.Prefs.SetInt(Keys.banner, 1);
                }
                break;
            case Interstitial:
                interstitial = Device.Ads.CreateInterstitial(Device.Settings.InterstitialAdUnit);
                interstitial.Closed += Closed;
                interstitial.Opening += Opening;
                interstitial.LoadAd(AdRequest.Default);
                break;
            case Banner:
                RequestBanner();
                break;
        }
        offile = Device.Prefs.GetInt(Keys.offline);
    }

    public override void Update()
    {
        switch (select)
        {
            case BannerOnce:
                if (Device.Input.GetKey(Key.Back)) desttt();
                break;
            case InterstitialClosed:
                interstitial?.Destroy();
                break;
            case Interstitial:
                interstetialreadt();
                break;
        }
    }

    /// <summary>Shows the interstitial if it has loaded.</summary>
    public void interstetialreadt()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
    }

    /// <summary>Destroys the banner, then hides it.</summary>
    public void desttt()
    {
        bannerView?.Destroy();
        bannerView?.Hide();
    }

    void RequestBanner()
    {
        bannerView = Device.Ads.CreateBanner(Device.Settings.BannerAdUnit, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(AdRequest.Default);
        bannerView.Show();
    }

    void Opening() => loading?.SetActive(false);

    void Closed()
    {
        interstitial?.Destroy();
        if (offile != 0)
        {
            Device.LoadScreen(ScreenId.Home);
            return;
        }
        select = InterstitialClosed;
        end?.SetActive(true);
    }

    internal override void Destroyed()
    {
        if (interstitial is null) return;
        interstitial.Closed -= Closed;
        interstitial.Opening -= Opening;
    }
}
