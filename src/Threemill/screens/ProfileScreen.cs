using Threemill.Economy;
using Threemill.Platform;
using Threemill.Redeem;

namespace Threemill.Screens;

/// <summary>
/// Screen 7: the player's card (name, balance, what coins are worth), the way to redeem, the coin information
/// sheet and sign-out. Back leads home, so there is no exit dialog here.
/// </summary>
public static class ProfileScreen
{
    const float Mid = Theme.W / 2;

    public static void Build(Screen s)
    {
        s.background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("profile").AddComponent<profilema>();
        Theme.Title(s, "Profile");

        var card = Theme.Panel(s, "profile card", Mid, 262, 380, 190);
        c.namer = Theme.Label(s, "namer", " name  :", 0, -58, 24, card, w: 340, align: TextAlign.Left, bold: true);
        c.co = Theme.Label(s, "co", " coins  :", 0, -16, 24, card, Theme.Accent, 340, TextAlign.Left, bold: true);
        Theme.Label(s, "value label", "Coin value", -70, 34, 17, card, Theme.TextDim, 200, TextAlign.Left);
        c.rupe = Theme.Label(s, "rupe", "", 70, 34, 22, card, Theme.Good, 200, TextAlign.Right, bold: true);
        c.mail = Theme.Label(s, "mail", "Signed in with your e-mail address", 0, 70, 15, card, Theme.TextDim, 360);

        Theme.Button(s, "redeem button", $"Redeem {Coins.Redeem} coins", Mid, 420, c.redeemcheck, 300, 58);
        c.hint = Theme.Label(s, "hint", "", Mid, 464, 16, color: Theme.TextDim, w: 360);
        Theme.Button(s, "coin info", "About coins", Mid, 520, c.showcoins, 300, 50, Theme.PanelLight, Theme.Text);
        Theme.Button(s, "sign out", "Sign out", Mid, 590, c.signout, 220, 50, Theme.PanelColor, Theme.Bad, textSize: 20);

        PlaceholderScreens.HomeButton(s, 0f, -4.1f);

        c.coinsheet = CoinSheet(s, c);
        c.coinsheet.SetActive(false);
    }

    /// <summary>What coins are and what they are worth, with room for the player's coin history.</summary>
    static GameObject CoinSheet(Screen s, profilema c)
    {
        var sheet = Theme.Curtain(s, "coinsheet");
        var box = Theme.Panel(s, "coinsheet box", 0, -10, 400, 620, Theme.PanelLight, sheet);
        Theme.Label(s, "coinsheet title", "About coins", 0, -278, 26, box, bold: true);
        Theme.Label(s, "coinsheet worth",
            $"Every match puts {Coins.Fee} coins at stake; videos and\nreferrals add more. From {Coins.Redeem} coins you can redeem:\n"
            + $"{Coins.Redeem} coins go off your balance and are paid out\nto your wallet.",
            0, -210, 15, box, Theme.TextDim, 380);
        c.worth = Theme.Label(s, "worth", "", 0, -160, 18, box, Theme.Good, 380, bold: true);
        Theme.Label(s, "ledger title", "Your coin history", 0, -122, 18, box, w: 360, align: TextAlign.Left, bold: true);
        // The coin history sits here.
        var spot = Theme.Panel(s, "ledger spot", 0, 56, 370, 330, Theme.PanelColor, box, hits: false);
        Theme.Label(s, "ledger soon", "Every coin in and out will be listed here.", 0, 0, 15, spot, Theme.TextDim, 350);
        Theme.Button(s, "coinsheet close", "Close", 0, 262, c.close, 160, 48, parent: box);
        return sheet;
    }
}
