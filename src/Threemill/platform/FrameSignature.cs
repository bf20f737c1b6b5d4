using System.Runtime.CompilerServices;

namespace Threemill.Platform;

/// <summary>
/// What a frame would show, boiled down to one number, so a host can leave the window as it is while nothing
/// drawn has changed: the screen, every visible sprite and UI graphic with the fields the host draws, and the
/// adverts over it. Things that move on the wall clock by themselves (a spinner, a full-screen advert, the caret
/// of a focused field) are not in the number; they are reported, and the host draws them on its own beat.
/// </summary>
public readonly record struct FrameSignature(int Hash, bool Animating, bool Blinking)
{
    public static FrameSignature Of(Device device)
    {
        var s = device.Screen;
        if (s is null) return default;
        var h = new HashCode();
        var animating = false;
        var blinking = false;
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(s.Background);
        h.Add(s.Version);
        if (s.MainCamera is { } cam)
        {
            h.Add(cam.Transform.Position);
            h.Add(cam.Transform.Rotation);
            h.Add(cam.OrthographicSize);
        }
        var list = s.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not (Sprite or UiGraphic) || !c.GameObject.ActiveInHierarchy) continue;
            h.Add(i);
            h.Add(c.Transform.Position);
            h.Add(c.Transform.Rotation);
            switch (c)
            {
                case Sprite sp:
                    h.Add(sp.Shape);
                    h.Add(sp.Size);
                    h.Add(sp.Color);
                    h.Add(sp.Outline);
                    h.Add(sp.OutlineWidth);
                    h.Add(sp.LineEnd);
                    h.Add(sp.Label);
                    h.Add(sp.LabelSize);
                    h.Add(sp.LabelColor);
                    h.Add(sp.Order);
                    break;
                case UiGraphic g:
                    h.Add(g.Size);
                    h.Add(g.Color);
                    AddGraphic(ref h, g, ref animating, ref blinking);
                    break;
            }
        }
        var ads = device.Ads;
        if (ads.Covering is { } cover)
        {
            animating = true;
            h.Add(RuntimeHelpers.GetHashCode(cover));
        }
        if (ads.Banner is { } banner)
        {
            h.Add(RuntimeHelpers.GetHashCode(banner));
            h.Add(banner.Visible);
            if (banner.Creative is { } creative) h.Add(RuntimeHelpers.GetHashCode(creative));
        }
        return new FrameSignature(h.ToHashCode(), animating, blinking);
    }

    static void AddGraphic(ref HashCode h, UiGraphic g, ref bool animating, ref bool blinking)
    {
        switch (g)
        {
            case UiPanel p:
                h.Add(p.Radius);
                h.Add(p.Outline);
                h.Add(p.GameObject.GetComponent<UiButton>() is { Pressed: true });
                break;
            case UiText t:
                h.Add(t.Text);
                h.Add(t.FontSize);
                h.Add(t.Align);
                h.Add(t.Bold);
                break;
            case UiImage img:
                if (img.Radius < 0) animating = true; // a spinner turns on the wall clock
                h.Add(img.Radius);
                h.Add(img.Track);
                h.Add(img.FillAmount);
                break;
            case UiInputField f:
                h.Add(f.Shown);
                h.Add(f.Placeholder);
                h.Add(f.Caret);
                h.Add(f.FontSize);
                h.Add(f.Focused);
                if (f.Focused) blinking = true;
                break;
        }
    }
}
