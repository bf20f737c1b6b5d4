using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// Screen 5, the winner's: a trophy and ribbons, a fanfare and a cheer, and a button that turns the banner into the
/// reward line. The way home is on a timer, not on the button, and the line that says so is there from the start.
/// The button belongs to the banner and goes with it, so it is pressed once: what a second press would take
/// away (the reward line and the decoration) stays in view until the home screen comes.
/// </summary>
public static class WinnerScreen
{
    const float Mid = Theme.W / 2;

    public static void Build(Screen s)
    {
        s.Background = 0x1B2A24;
        Theme.Camera(s);
        var c = s.Ui("winner").AddComponent<endsc>();

        // The decoration around the banner.
        var left = Ribbon(s, "ribbon left", 24, Theme.Side1);
        var right = Ribbon(s, "ribbon right", Theme.W - 24, Theme.Side2);
        var trophy = Trophy(s, Mid, 250);

        // The banner; the reward line (with the coin sound); the way home.
        var banner = Theme.Panel(s, "win banner", Mid, 440, 360, 150, Theme.PanelLight);
        Theme.Label(s, "win title", "You won!", 0, -28, 44, banner, Theme.Accent, bold: true);
        // A match is also won by the other player resigning or not coming back, so the line names no way of winning.
        c.how = Theme.Label(s, "win line", "The match is yours. Well played.", 0, 32, 18, banner, Theme.TextDim, 340);
        var reward = Theme.Panel(s, "reward line", Mid, 440, 360, 150, Theme.PanelLight);
        reward.Require<UiPanel>().Outline = Theme.Accent;
        Theme.Label(s, "reward amount", $"+{Coins.Prize} coins", 0, -22, 40, reward, Theme.Accent, bold: true);
        Theme.Label(s, "reward fee", "added to your balance", 0, 30, 18, reward, Theme.TextDim, 340);
        reward.AddComponent<AudioSource>().Clip = Synth.Tone("coins", 1046.5f, 0.35f, 0.25f, 1568f);
        var home = Theme.Label(s, "heading home", "Back to the home screen in a moment\u2026", Mid, 560, 17, color: Theme.TextDim, w: 400).GameObject;

        // Sound only.
        var fanfare = s.Ui("fanfare");
        fanfare.AddComponent<AudioSource>().Clip = Synth.Fanfare("fanfare");
        var cheer = s.Ui("cheer");
        cheer.AddComponent<AudioSource>().Clip = Synth.Tone("cheer", 659.25f, 0.6f, 0.2f, 987.8f);

        Theme.Button(s, "winner button", "Collect", 0, 660 - 440, c.buttoncaller, 240, 60, parent: banner);
        var copy = Theme.Button(s, "copy replay link", "Copy replay link", Mid, 140, c.copyreplay, 220, 40, Theme.PanelLight, Theme.Text, textSize: 17);
        c.copied = copy.Transform.Children[0].GameObject.GetComponent<UiText>();
        c.copyButton = copy;
        var loading = Theme.Spinner(s, "loading", Mid, 740);
        RematchPanel.Build(s, 594, c.gohome, hidden: home);

        // Covers the screen until it starts, so the first frame never shows it half set up.
        var curtain = Theme.Panel(s, "curtain", Mid, Theme.H / 2, Theme.W, Theme.H, 0x1B2A24FF, radius: 0);

        c.ob = new GameObject?[WinnerSlot.Count];
        c.ob[WinnerSlot.Banner] = banner;
        c.ob[WinnerSlot.Reward] = reward;
        c.ob[WinnerSlot.Fanfare] = fanfare;
        c.ob[WinnerSlot.Cheer] = cheer;
        c.ob[WinnerSlot.Home] = home;
        c.ob[WinnerSlot.RibbonLeft] = left;
        c.ob[WinnerSlot.RibbonRight] = right;
        c.ob[WinnerSlot.Trophy] = trophy;
        c.loading = loading;
        c.gb = curtain;
        foreach (var o in new[] { banner, reward, left, right, trophy, loading }) o.SetActive(false);
    }

    static GameObject Ribbon(Screen s, string name, float x, uint color)
    {
        var r = s.Ui(name, x, 0);
        for (var k = 0; k < 7; k++)
        {
            Theme.Panel(s, name + " piece", (k % 2 == 0 ? -7 : 7), 120 + k * 80, 20, 20, k % 3 == 0 ? Theme.Accent : color, r, radius: 10, hits: false);
        }
        return r;
    }

    static GameObject Trophy(Screen s, float x, float y)
    {
        var cup = Theme.Panel(s, "trophy", x, y, 120, 100, Theme.Accent, radius: 40, hits: false);
        Theme.Panel(s, "trophy stem", 0, 66, 28, 40, Theme.DarkGold, cup, radius: 4, hits: false);
        Theme.Panel(s, "trophy base", 0, 94, 96, 22, Theme.DarkGold, cup, radius: 8, hits: false);
        Theme.Label(s, "trophy mark", "1", 0, -4, 48, cup, Theme.AccentText, 100, bold: true);
        return cup;
    }
}
