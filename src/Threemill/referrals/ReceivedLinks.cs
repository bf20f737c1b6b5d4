using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Referrals;

/// <summary>
/// On the home screen, where a started or signed-in game arrives: an invite link that reaches the game leads to the
/// profile screen, whose code-entry panel then takes the same link; a replay link opens that match's replay in the
/// practice screen's review. Any other link is only logged.
/// </summary>
public sealed class ReceivedLinks : Behaviour
{
    public override void Start() => Device.Links.Subscribe(this, received);

    public void received(string link)
    {
        if (ReplayWire.MatchIdOf(link) is { } match)
        {
            // A replay opens in the practice screen's review, which reads the record itself.
            Device.Prefs.SetString(Economy.Keys.replay, match);
            Device.LoadScreen(ScreenId.OfflineGame);
            return;
        }
        if (ReferralWire.CodeOf(link, Prefix(Device)) is null)
        {
            Device.Log.Info($"received link: {link}");
            return;
        }
        // The home screen is gone by the time the link is reported again, so only the profile screen hears it.
        Device.Links.Receive(link);
        Device.LoadScreen(ScreenId.Profile);
    }

    /// <summary>The prefix of invite links: the service's setting, or, until it is read, the service's own address, its default.</summary>
    public static string Prefix(Device device) =>
        device.Settings.DeepLinkPrefix is { Length: > 0 } prefix ? prefix : device.Settings.BaseUrl.ToString();
}
