using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Ads;

/// <summary>
/// The video screen's controller: loads the shared rewarded video, shows it once loaded, marks the 5 coins in
/// "videoreward" (with the view's receipt in "videoreceipt") when the video pays out, and goes home when it closes or on Back. The home screen's balance display
/// adds the coins.
/// </summary>
public sealed class videoadd : Behaviour
{
    public RewardedVideo? rewardBasedVideo;
    public GameObject? loading;

    public override void Start()
    {
        device.ads.Initialize(_ => { });
        rewardBasedVideo = device.ads.rewardedVideo;
        rewardBasedVideo.opened += Opened;
        rewardBasedVideo.rewarded += Rewarded;
        rewardBasedVideo.closed += Closed;
        rewardBasedVideo.LoadAd(AdRequest.Default, device.settings.RewardedAdUnit);
    }

    public override void Update()
    {
        if (device.input.GetKey(Key.Back))
        {
            // Leaving: a video that loaded in this very frame is not put on show over the home screen.
            device.LoadScreen(ScreenId.Home);
            return;
        }
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    void Opened() => loading?.SetActive(false);

    // The amount the ad service reports is not used: the home screen credits its own fixed amount, on the view's
    // receipt, which is kept first so the flag never stands without it.
    void Rewarded(AdReward reward)
    {
        device.prefs.SetString(Keys.videoreceipt, rewardBasedVideo?.receipt ?? "");
        device.prefs.SetInt(Keys.videoreward, 1);
    }

    void Closed() => device.LoadScreen(ScreenId.Home);

    /// <summary>Leaving the screen: the next visit's controller is the only one that hears the shared video.</summary>
    internal override void Destroyed()
    {
        if (rewardBasedVideo is null) return;
        rewardBasedVideo.opened -= Opened;
        rewardBasedVideo.rewarded -= Rewarded;
        rewardBasedVideo.closed -= Closed;
    }
}
