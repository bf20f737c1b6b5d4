using Threemill.Matchmaking;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// The rematch offer's row, on the match screen (under the loser's banner) and on the winner's screen: a line that says
/// where the offer stands, the Rematch button (Accept once the other player asked) and Home, which ends the wait.
/// The controller sits on an object of its own with the rematch object's network id, so it hears the service while
/// the row is hidden.
/// </summary>
internal static class RematchPanel
{
    const float Mid = Theme.W / 2;

    /// <param name="y">Where the buttons' row is.</param>
    /// <param name="home">Home's press; null: the controller's own (the wait ends, and home comes).</param>
    public static rematch Build(Screen s, float y, Action? home = null, GameObject? onlyWith = null, GameObject? hidden = null)
    {
        var o = s.Ui("rematch");
        o.AddComponent<NetView>().ViewId = RematchWire.View;
        var c = o.AddComponent<rematch>();
        c.onlyWith = onlyWith;
        c.hidden = hidden;
        var panel = Theme.Panel(s, "rematch panel", Mid, y - 22, 330, 112, 0x151923E8);
        c.line = Theme.Label(s, "rematch line", "", 0, -30, 18, panel, Theme.Text, 310, bold: true);
        var button = Theme.Button(s, "rematch button", "Rematch", -76, 20, c.press, 150, 46, Theme.Accent, Theme.AccentText, panel, 19);
        c.caption = button.Transform.Children[0].GameObject.GetComponent<UiText>();
        c.button = button;
        Theme.Button(s, "rematch home", "Home", 84, 20, home ?? c.leave, 118, 46, Theme.PanelLight, Theme.Text, panel, 19);
        c.panel = panel;
        panel.SetActive(false);
        return c;
    }
}
