using System.Numerics;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;

namespace Threemill.Tests.Screens;

/// <summary>
/// The bottom banner advert, once the home screen has shown it, stays over every screen that follows; nothing a
/// player reads or presses on those screens may lie under it, shown now or later (hidden dialogs count too).
/// </summary>
public class BannerClearanceTests
{
    [Theory]
    [InlineData(ScreenTable.home)]
    [InlineData(ScreenTable.screen2)]
    [InlineData(ScreenTable.match)]
    [InlineData(ScreenTable.interrupted)]
    [InlineData(ScreenTable.winner)]
    [InlineData(ScreenTable.offlineGame)]
    [InlineData(ScreenTable.profile)]
    [InlineData(ScreenTable.redeem)]
    public void Nothing_to_read_or_press_lies_under_the_banner(int index)
    {
        using var h = new Harness(ScreenTable.all);
        var s = h.Load(index);
        h.Frame();

        var under = new List<string>();
        foreach (var o in s.objects)
        {
            if (Bottom(h, o) is { } bottom && bottom > Theme.BannerTop + 0.5f) under.Add($"{o.name} (to {bottom:0})");
        }
        Assert.True(under.Count == 0, "under the banner: " + string.Join(", ", under));
    }

    /// <summary>
    /// The lowest canvas row of what the object shows to read or press: a control, a text with words, a panel
    /// that takes presses, a touch sign. Full-screen shades and backgrounds (as tall as the screen) are left out.
    /// </summary>
    static float? Bottom(Harness h, GameObject o)
    {
        if (o.GetComponent<UiGraphic>() is { } g)
        {
            var reads = g is UiText t ? t.text.Length > 0 : g.raycastTarget;
            if (!reads || g.size.Y >= Theme.H) return null;
            return g.transform.position.Y + g.size.Y / 2;
        }
        if (o.GetComponent<BoxCollider2D>() is { } box && o.GetComponent<Sprite>() is { } sign)
        {
            var half = new Vector2(0, Math.Max(box.size.Y, sign.size.Y) / 2);
            var (a, b) = (h.ToScreen(o.transform.position - half), h.ToScreen(o.transform.position + half));
            return Math.Max(a.Y, b.Y);
        }
        return null;
    }
}
