using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Screens;

/// <summary>Screens whose content is still to come: each shows its name and a way home.</summary>
public static class PlaceholderScreens
{

    /// <summary>A title, a line of text, a home button (a touch button leading home) and the exit dialog.</summary>
    internal static void Frame(Screen s, string title, string subtitle)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        Theme.Title(s, title, subtitle);
        HomeButton(s, 0f, -2.6f);
        ExitDialog(s);
    }

    /// <summary>A touch button in option 3: leave the room and load the home screen.</summary>
    internal static startl HomeButton(Screen s, float x, float y, float w = 2.6f, float h = 0.8f)
    {
        var o = Theme.Sign(s, "home button", "Home", x, y, w, h);
        var glow = s.World("home button highlight", 0, 0, o);
        var g = glow.AddComponent<Sprite>();
        g.Shape = Shape2D.RoundedRect;
        g.Size = new(w + 0.2f, h + 0.2f);
        g.Color = 0xFFFFFF40;
        g.Order = 19;
        glow.SetActive(false);
        var b = o.AddComponent<startl>();
        b.gb = glow;
        b.option = 3;
        return b;
    }

    /// <summary>The exit confirmation: Back shows it; yes quits, no hides it.</summary>
    internal static loading ExitDialog(Screen s)
    {
        var c = s.Ui("exit dialog").AddComponent<loading>();
        var shade = Theme.Curtain(s, "exit shade");
        var box = Theme.Panel(s, "exit box", Theme.W / 2, Theme.H / 2, 340, 200, Theme.PanelLight);
        var q = Theme.Label(s, "exit question", "Leave Threemill?", Theme.W / 2, Theme.H / 2 - 50, 26, bold: true);
        var yes = Theme.Button(s, "exit yes", "Quit", Theme.W / 2 - 80, Theme.H / 2 + 40, c.yes, 140, 50, Theme.Bad, Theme.Text);
        var no = Theme.Button(s, "exit no", "Stay", Theme.W / 2 + 80, Theme.H / 2 + 40, c.no, 140, 50);
        c.exit = [shade, box, q.GameObject, yes, no];
        foreach (var o in c.exit) o!.SetActive(false);
        return c;
    }
}
