using System.Numerics;
using Threemill.Ads;
using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// Screen 4, where the device of a player who paused or left a match lands: what happened, that the
/// match and its entry fee went with it, and a touch button that leaves the room and goes home. It has
/// no Back handling, so a Back still held from the match screen does nothing here. An interstitial
/// advert shows here while the match settles; once it closes, a line points the player home.
/// </summary>
public static class InterruptedScreen
{
    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        s.Ui("match end").AddComponent<matchend>().how = CoinNotes.Interrupted;
        Theme.Title(s, "Match interrupted", "You left the match, so the other player wins it.");

        var card = Theme.Panel(s, "fee card", Theme.W / 2, 300, 360, 150);
        Theme.Label(s, "fee title", "The entry fee goes with it", 0, -34, 22, card, bold: true);
        Theme.Label(s, "fee line", $"Your {s.Device.Settings.Fee} coins go to the other player,\nwho is paid at once.", 0, 18, 17, card, Theme.TextDim, 340);

        // A broken board: the match that did not end.
        var mark = s.World("interrupted mark", 0.01f, -0.9f).AddComponent<Sprite>();
        mark.Shape = Shape2D.RoundedRect;
        mark.Size = new Vector2(1.6f, 1.6f);
        mark.Color = Theme.Board;
        mark.Outline = Theme.Bad;
        mark.OutlineWidth = 0.07f;
        var slash = s.World("interrupted slash", -0.64f, -0.25f).AddComponent<Sprite>();
        slash.Shape = Shape2D.Line;
        slash.LineEnd = new Vector2(1.3f, -1.3f);
        slash.Size = new Vector2(1f, 0.1f);
        slash.Color = Theme.Bad;
        slash.Order = 1;

        // Leaves the room and loads the home screen, where the fee is settled. Always there, so an advert
        // that never loads keeps nobody here.
        PlaceholderScreens.HomeButton(s, 0f, -2.6f);

        var ad = s.Ui("interstitial").AddComponent<adshow>();
        ad.select = adshow.Interstitial;
        ad.loading = Theme.Spinner(s, "advert busy", Theme.W / 2, 690);
        var end = Theme.Label(s, "after advert", "Thanks for waiting. Home is a tap away.", Theme.W / 2, 690, 17, color: Theme.TextDim).GameObject;
        end.SetActive(false);
        ad.end = end;
    }
}
