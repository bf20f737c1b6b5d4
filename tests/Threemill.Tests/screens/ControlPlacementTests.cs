using System.Numerics;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;

namespace Threemill.Tests.Screens;

/// <summary>
/// Room for every control. The bottom banner advert, once the home screen has shown it, stays over every screen that
/// follows; nothing a player reads or presses on those screens may lie under it, shown now or later (hidden dialogs
/// count too). And no two controls of a screen cover each other.
/// </summary>
public class ControlPlacementTests
{
    [Theory]
    [InlineData(ScreenId.Account)] // after signing out
    [InlineData(ScreenId.Home)]
    [InlineData(ScreenId.Screen2)]
    [InlineData(ScreenId.Match)]
    [InlineData(ScreenId.Interrupted)]
    [InlineData(ScreenId.Winner)]
    [InlineData(ScreenId.OfflineGame)]
    [InlineData(ScreenId.Profile)]
    [InlineData(ScreenId.Redeem)]
    [InlineData(ScreenId.History)]
    public void Nothing_to_read_or_press_lies_under_the_banner(int index)
    {
        using var h = new Harness(ScreenTable.All);
        // The layout as built: no frame runs, so no controller has moved on to another screen yet.
        var s = h.Load(index);

        var under = new List<string>();
        foreach (var o in s.Objects)
        {
            if (Bottom(h, o) is { } bottom && bottom > Theme.BannerTop + 0.5f) under.Add($"{o.Name} (to {bottom:0})");
        }
        Assert.True(under.Count == 0, "under the banner: " + string.Join(", ", under));
    }

    [Theory]
    [InlineData(ScreenId.Home)]
    [InlineData(ScreenId.Screen2)]
    [InlineData(ScreenId.Match)]
    [InlineData(ScreenId.OfflineGame)]
    [InlineData(ScreenId.Profile)]
    [InlineData(ScreenId.Redeem)]
    public void The_controls_shown_at_the_start_do_not_overlap(int index)
    {
        using var h = new Harness(ScreenTable.All);
        // The layout as built: no frame runs, so no controller has moved on to another screen yet.
        var s = h.Load(index);

        var controls = s.Objects.Where(o => o.ActiveInHierarchy && (o.GetComponent<UiButton>() is not null || o.GetComponent<BoxCollider2D>() is not null && o.GetComponent<Sprite>() is not null))
            .Select(o => (name: o.Name, rect: Rect(h, o))).ToList();
        var overlaps = new List<string>();
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                if (controls[i].rect.Overlaps(controls[j].rect)) overlaps.Add($"{controls[i].name} and {controls[j].name}");
        Assert.True(overlaps.Count == 0, "overlapping: " + string.Join(", ", overlaps));
    }

    readonly record struct Box(float left, float top, float right, float bottom)
    {
        public bool Overlaps(Box o) => left < o.right && o.left < right && top < o.bottom && o.top < bottom;
    }

    /// <summary>A control's rectangle on the canvas: a UI element's own, or a touch sign's through the camera.</summary>
    static Box Rect(Harness h, GameObject o)
    {
        if (o.GetComponent<UiGraphic>() is { } g)
        {
            var c = g.Transform.Position;
            return new Box(c.X - g.Size.X / 2, c.Y - g.Size.Y / 2, c.X + g.Size.X / 2, c.Y + g.Size.Y / 2);
        }
        var size = o.GetComponent<BoxCollider2D>()!.Size;
        var (a, b) = (h.ToScreen(o.Transform.Position - size / 2), h.ToScreen(o.Transform.Position + size / 2));
        return new Box(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>
    /// The lowest canvas row of what the object shows to read or press: a control, a text with words, a panel
    /// that takes presses, a touch sign. Full-screen shades and backgrounds (as tall as the screen) are left out.
    /// </summary>
    static float? Bottom(Harness h, GameObject o)
    {
        if (o.GetComponent<UiGraphic>() is { } g)
        {
            var reads = g is UiText t ? t.Text.Length > 0 : g.RaycastTarget;
            if (!reads || g.Size.Y >= Theme.H) return null;
            return g.Transform.Position.Y + g.Size.Y / 2;
        }
        if (o.GetComponent<BoxCollider2D>() is { } box && o.GetComponent<Sprite>() is { } sign)
        {
            var half = new Vector2(0, Math.Max(box.Size.Y, sign.Size.Y) / 2);
            var (a, b) = (h.ToScreen(o.Transform.Position - half), h.ToScreen(o.Transform.Position + half));
            return Math.Max(a.Y, b.Y);
        }
        return null;
    }
}
