using System.Collections;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The winner's screen: two sounds, then on a fixed timeline the match's entry fee due becomes the winner's reward
/// due (at 4 seconds) and the home screen, which settles it, comes back (at 6 seconds). The button only changes
/// what is shown; it never moves the timeline.
/// </summary>
public sealed class endsc : Behaviour
{
    /// <summary>What the winner's screen shows and plays, by <see cref="WinnerSlot"/>.</summary>
    public GameObject?[] ob = new GameObject?[WinnerSlot.Count];
    public int i;
    public GameObject? loading;
    public GameObject? gb;
    /// <summary>The banner's line: how the match was won, when this device knows.</summary>
    public UiText? how;
    /// <summary>The caption of "Copy replay link", which says when the link was copied.</summary>
    public UiText? copied;
    public GameObject? copyButton;

    public override void Start()
    {
        var won = Turns.finish.WonBy(Device, Device.Prefs.GetString(Keys.matchid));
        if (how is not null && won.Length > 0) how.Text = won + " — the match is yours.";
        // Nothing can destroy an object outright here; switched off, it is gone for the rest of the screen.
        gb?.SetActive(false);
        // A match the service never started has no replay to share.
        copyButton?.SetActive(Device.Prefs.GetString(Keys.matchid).Length > 0);
        Set(true, WinnerSlot.RibbonLeft, WinnerSlot.RibbonRight, WinnerSlot.Trophy, WinnerSlot.Banner);
        StartCoroutine(cauth());
        StartCoroutine(rewarauth());
    }

    public void buttoncaller()
    {
        if (i == 0)
        {
            // A rematch on offer keeps the room until it ends.
            if (!Matchmaking.rematch.Holding(Device)) Device.Rooms.Disconnect();
            Set(false, WinnerSlot.Banner);
            Set(true, WinnerSlot.Reward, WinnerSlot.Home);
            i = 1;
            Sound(WinnerSlot.Reward)?.Play();
            return;
        }
        loading?.SetActive(true);
        Set(false, WinnerSlot.Reward, WinnerSlot.RibbonLeft, WinnerSlot.RibbonRight, WinnerSlot.Trophy);
    }

    /// <summary>Hands the address of the match's replay page to the share sheet (the clipboard on the desktop).</summary>
    public void copyreplay()
    {
        var match = Device.Prefs.GetString(Keys.matchid);
        if (match.Length == 0) return;
        Device.Share.Share(ReplayWire.PageLink(Device.Settings.BaseUrl, match));
        if (copied is not null) copied.Text = "Link copied";
    }

    IEnumerator cauth()
    {
        Sound(WinnerSlot.Fanfare)?.Play();
        yield return 1f;
        Sound(WinnerSlot.Fanfare)?.Stop();
        Sound(WinnerSlot.Cheer)?.Play();
    }

    IEnumerator rewarauth()
    {
        yield return 3f;
        StartCoroutine(auhter());
    }

    IEnumerator auhter()
    {
        yield return 1f;
        Device.Prefs.SetInt(Keys.youlost, 0);
        Device.Prefs.SetInt(Keys.rewaerset, 1);
        StartCoroutine(auhtert());
    }

    IEnumerator auhtert()
    {
        yield return 2f;
        // A rematch on offer holds the screen until it ends (or Home is pressed).
        while (Matchmaking.rematch.Holding(Device)) yield return 0.1f;
        Device.Rooms.Disconnect();
        Device.LoadScreen(ScreenId.Home);
    }

    /// <summary>Home, beside the rematch offer: the win is marked as at the end of the timeline, and home comes now.</summary>
    public void gohome()
    {
        Device.Prefs.SetInt(Keys.youlost, 0);
        Device.Prefs.SetInt(Keys.rewaerset, 1);
        Device.Prefs.SetString(Keys.rematch, "");
        Device.Rooms.Disconnect();
        Device.LoadScreen(ScreenId.Home);
    }

    void Set(bool shown, params int[] slots)
    {
        foreach (var slot in slots) ob[slot]?.SetActive(shown);
    }

    AudioSource? Sound(int slot) => ob[slot]?.GetComponent<AudioSource>();
}

/// <summary>The slots of <see cref="endsc.ob"/>.</summary>
public static class WinnerSlot
{
    /// <summary>The win banner, shown first.</summary>
    public const int Banner = 0;
    /// <summary>The reward line, with the coin sound; the button brings it.</summary>
    public const int Reward = 1;
    /// <summary>Sound only: the fanfare, then the cheer.</summary>
    public const int Fanfare = 2, Cheer = 3;
    /// <summary>The line that says the home screen is coming.</summary>
    public const int Home = 4;
    /// <summary>The decoration around the banner.</summary>
    public const int RibbonLeft = 5, RibbonRight = 6, Trophy = 7;
    public const int Count = 10;
}
