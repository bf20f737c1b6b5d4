/*
 * Lays out the payout request form and connects it to one controller component, which owns the
 * button handlers and receives the parts it has to change. Build creates that component first,
 * adds the field, spinner and two notices, then has Confirmation make the covering dialog. Only
 * when all four changeable parts exist are they hidden together, leaving the plain form as the
 * opening state.
 */
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Redeem;

namespace Threemill.Screens;

/// <summary>
/// Screen 8: the wallet id, the submit control with its busy indicator, the notices, and the confirmation. Back
/// leads home, as does the touch button at the bottom.
/// </summary>
public static class RedeemScreen
{
    const float Mid = Theme.W / 2;
    /// <summary>
    /// The field and the length notice share this text, so both follow the limits in RedeemWire.
    /// </summary>
    static readonly string Wallets = $"{RedeemWire.ShortestWallet} to {RedeemWire.LongestWallet} characters";

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("redeem").AddComponent<paytmres>();
        Theme.Title(s, "Redeem coins", $"{Coins.Redeem} coins, paid out to your payment wallet");

        c.balance = Theme.Label(s, "balance", "", Mid, 200, 22, color: Theme.Accent, bold: true);
        Theme.Label(s, "pay label", "Payment wallet id", Mid, 262, 16, color: Theme.TextDim, w: 340, align: TextAlign.Left);
        c.pay = Theme.Field(s, "pay", Wallets, Mid, 298);
        // Caps only the long end; an id that is too short can still be typed, which is the case
        // the length notice words.
        c.pay.CharacterLimit = RedeemWire.LongestWallet;
        Theme.Button(s, "submit", "Submit", Mid, 378, c.paytmeve, 260, 58);
        c.busy = Theme.Spinner(s, "busy", Mid, 446);

        // Both notices sit at y 500, so they would overlap if shown together. This one has fixed
        // text, while the refusal starts empty.
        c.diploge = Notice(s, "diploge", $"A wallet id has {Wallets}.", 500);
        c.refusal = Notice(s, "refusal", "", 500);
        // Relies on the label being the first child of the panel Notice returns; adding another
        // child before it there would break this lookup.
        c.refusaltext = c.refusal.Transform.Children[0].GameObject.Require<UiText>();
        Theme.Label(s, "redeem note", "The payout happens outside the game, once the\nrequest has been processed.", Mid, 580, 15, color: Theme.TextDim);

        PlaceholderScreens.HomeButton(s, 0f, -3.8f);

        c.inform = Confirmation(s, c);
        // A new part that should start hidden belongs in this list, after its field has been
        // assigned.
        foreach (var o in new[] { c.busy, c.diploge, c.refusal, c.inform }) o.SetActive(false);
    }

    static GameObject Notice(Screen s, string name, string text, float y)
    {
        var o = Theme.Panel(s, name, Mid, y, 400, 64, Theme.PanelColor, radius: 10, hits: false);
        o.Require<UiPanel>().Outline = Theme.Bad;
        Theme.Label(s, name + " text", text, 0, 0, 16, o, Theme.Bad, 380);
        return o;
    }

    /// <summary>
    /// Returns the curtain rather than the box: the box is its child, so switching the curtain
    /// switches the whole dialog. It also sets c.left, the line whose text is filled in later.
    /// </summary>
    static GameObject Confirmation(Screen s, paytmres c)
    {
        var shade = Theme.Curtain(s, "inform");
        var box = Theme.Panel(s, "inform box", 0, -40, 380, 260, Theme.PanelLight, shade);
        box.Require<UiPanel>().Outline = Theme.Good;
        Theme.Label(s, "inform title", "Request sent", 0, -90, 26, box, Theme.Good, bold: true);
        c.left = Theme.Label(s, "inform left", "", 0, -38, 17, box, w: 360);
        Theme.Label(s, "inform line", "We pay it out to your wallet\nonce the request has been processed.", 0, 22, 15, box, Theme.TextDim, 360);
        Theme.Button(s, "inform close", "OK", 0, 84, c.close, 160, 50, parent: box);
        return shade;
    }
}
