using Threemill.Ads;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// Screen 9, where a rewarded video plays: what the video pays, a busy indicator while it loads, and a touch button
/// home. The video itself covers the whole screen once it is on show.
/// </summary>
public static class VideoScreen
{
    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("video").AddComponent<videoadd>();
        Theme.Title(s, "Watch a video", "Play it to the end for 5 coins.");

        var card = Theme.Panel(s, "video card", Theme.W / 2, 300, 360, 170);
        var coin = Theme.Panel(s, "video coin", 0, -34, 56, 56, Theme.Accent, card, radius: 28, hits: false);
        Theme.Panel(s, "video coin mark", 0, 0, 28, 28, Theme.DarkGold, coin, radius: 14, hits: false);
        Theme.Label(s, "video amount", "+5 coins", 0, 30, 26, card, Theme.Accent, bold: true);
        Theme.Label(s, "video line", "added on the home screen", 0, 62, 16, card, Theme.TextDim, 340);

        var loading = s.Ui("video loading", Theme.W / 2, 450);
        Theme.Spinner(s, "video spinner", 0, 0, loading);
        Theme.Label(s, "video loading text", "Loading a video…", 0, 44, 17, loading, Theme.TextDim);
        c.loading = loading;

        PlaceholderScreens.HomeButton(s, 0f, -2.6f);
    }
}
