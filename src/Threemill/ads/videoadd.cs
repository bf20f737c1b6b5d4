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
        Device.Ads.Initialize(_ => { });
        rewardBasedVideo = Device.Ads.RewardedVideo;
        rewardBasedVideo.Opened += Opened;
        rewardBasedVideo.Rewarded += Rewarded;
        rewardBasedVideo.Closed += Closed;
        rewardBasedVideo.LoadAd(AdRequest.Default, Device.Settings.RewardedAdUnit);
    }

    public override void Update()
    {
        if (Device.Input.GetKey(Key.Back))
        {
            // Leaving: a video that loaded in this very frame is not put on show over the home screen.
            Device.LoadScreen(ScreenId.Home);
            return;
        }
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    void Opened() => loading?.SetActive(false);

    // The amount the ad service reports is not used: the home screen credits its own fixed amount, on the view's
    // receipt, which is kept first so the flag never stands without it.
    void Rewarded(AdReward reward)
    {
        Device.Prefs.SetString(Keys.videoreceipt, rewardBasedVideo?.Receipt ?? "");
        Device.Prefs.SetInt(Keys.videoreward, 1);
    }

    void Closed() => Device.LoadScreen(ScreenId.Home);

    /// <summary>Leaving the screen: the next visit's controller is the only one that hears the shared video.</summary>
    internal override void Destroyed()
    {
        if (rewardBasedVideo is null) return;
        rewardBasedVideo.Opened -= Opened;
        rewardBasedVideo.Rewarded -= Rewarded;
        rewardBasedVideo.Closed -= Closed;
    }
}
