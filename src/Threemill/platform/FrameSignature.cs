using System.Runtime.CompilerServices;

namespace Threemill.Platform;

/// <summary>
/// What a frame would show, boiled down to one number, so a host can leave the window as it is while nothing
/// drawn has changed: the screen, every visible sprite and UI graphic with the fields the host draws, and the
/// adverts over it. Things that move on the wall clock by themselves (a spinner, a full-screen advert, the caret
/// of a focused field) are not in the number; they are reported, and the host draws them on its own beat.
/// </summary>
public readonly record struct FrameSignature(int hash, bool animating, bool blinking)
{
    public static FrameSignature Of(Device device)
    {
        var s = device.screen;
        if (s is null) return default;
        var h = new HashCode();
        var animating = false;
        var blinking = false;
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(s.background);
        h.Add(s.version);
        if (s.mainCamera is { } cam)
        {
            h.Add(cam.transform.position);
            h.Add(cam.transform.rotation);
            h.Add(cam.orthographicSize);
        }
        var list = s.componentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not (Sprite or UiGraphic) || !c.gameObject.activeInHierarchy) continue;
            h.Add(i);
            h.Add(c.transform.position);
            h.Add(c.transform.rotation);
            switch (c)
            {
                case Sprite sp:
                    h.Add(sp.shape);
                    h.Add(sp.size);
                    h.Add(sp.color);
                    h.Add(sp.outline);
                    h.Add(sp.outlineWidth);
                    h.Add(sp.lineEnd);
                    h.Add(sp.label);
                    h.Add(sp.labelSize);
                    h.Add(sp.labelColor);
                    h.Add(sp.order);
                    break;
                case UiGraphic g:
                    h.Add(g.size);
                    h.Add(g.color);
                    AddGraphic(ref h, g, ref animating, ref blinking);
                    break;
            }
        }
        var ads = device.ads;
        if (ads.covering is { } cover)
        {
            animating = true;
            h.Add(RuntimeHelpers.GetHashCode(cover));
        }
        if (ads.banner is { } banner)
        {
            h.Add(RuntimeHelpers.GetHashCode(banner));
            h.Add(banner.visible);
            if (banner.creative is { } creative) h.Add(RuntimeHelpers.GetHashCode(creative));
        }
        return new FrameSignature(h.ToHashCode(), animating, blinking);
    }

    static void AddGraphic(ref HashCode h, UiGraphic g, ref bool animating, ref bool blinking)
    {
        switch (g)
        {
            case UiPanel p:
                h.Add(p.radius);
                h.Add(p.outline);
                h.Add(p.gameObject.GetComponent<UiButton>() is { pressed: true });
                break;
            case UiText t:
                h.Add(t.text);
                h.Add(t.fontSize);
                h.Add(t.align);
                h.Add(t.bold);
                break;
            case UiImage img:
                if (img.radius < 0) animating = true; // a spinner turns on the wall clock
                h.Add(img.radius);
                h.Add(img.track);
                h.Add(img.fillAmount);
                break;
            case UiInputField f:
                h.Add(f.shown);
                h.Add(f.placeholder);
                h.Add(f.caret);
                h.Add(f.fontSize);
                h.Add(f.focused);
                if (f.focused) blinking = true;
                break;
        }
    }
}
