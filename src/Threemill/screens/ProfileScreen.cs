using Threemill.Economy;
using Threemill.Platform;
using Threemill.Redeem;

namespace Threemill.Screens;

/// <summary>
/// Screen 7: the player's rating (with its rank, games and the way to the leaderboard), the player's card (name, balance, what coins are worth), the way to redeem, the coin information
/// sheet, the way to the match history and sign-out. Back leads home, so there is no exit dialog here.
/// </summary>
public static class ProfileScreen
{
    const float Mid = Theme.W / 2;

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("profile").AddComponent<profilema>();
        Theme.Title(s, "Profile");
        Settings.SettingsPanel? settings = null;
        Theme.Button(s, "settings button", "Settings", 384, 40, () => settings!.Open(), 108, 36, Theme.PanelLight, Theme.Text, textSize: 16);

        var card = Theme.Panel(s, "profile card", Mid, 262, 380, 190);
        c.namer = Theme.Label(s, "namer", " name  :", 0, -58, 24, card, w: 340, align: TextAlign.Left, bold: true);
        c.co = Theme.Label(s, "co", " coins  :", 0, -16, 24, card, Theme.Accent, 340, TextAlign.Left, bold: true);
        c.redeemable = Theme.Label(s, "redeemable", "", 0, 10, 16, card, Theme.Good, 340, TextAlign.Left);
        Theme.Label(s, "value label", "Coin value", -70, 34, 17, card, Theme.TextDim, 200, TextAlign.Left);
        c.rupe = Theme.Label(s, "rupe", "", 70, 34, 22, card, Theme.Good, 200, TextAlign.Right, bold: true);
        c.mail = Theme.Label(s, "mail", "Signed in with your e-mail address", 0, 70, 15, card, Theme.TextDim, 360);

        c.videoNote = Theme.Label(s, "video note", "", Mid, 374, 14, color: Theme.TextDim, w: 400);
        Theme.Button(s, "redeem button", $"Redeem {Coins.Redeem} coins", Mid, 420, c.redeemcheck, 300, 58);
        c.hint = Theme.Label(s, "hint", "", Mid, 464, 16, color: Theme.TextDim, w: 360);
        (c.hintColor, c.refusedColor) = (Theme.TextDim, Theme.Bad);
        Theme.Button(s, "coin info", "About coins", Mid - 78, 512, c.showcoins, 144, 50, Theme.PanelLight, Theme.Text, textSize: 20);
        Theme.Button(s, "matches button", "Matches", Mid + 78, 512, () => Ratings.MatchHistory.Open(s.Device, s.Index), 144, 50, Theme.PanelLight, Theme.Text, textSize: 20);
        Theme.Button(s, "sign out", "Sign out", Mid, 570, c.signout, 220, 50, Theme.PanelColor, Theme.Bad, textSize: 20);

        RatingBlock(s);

        c.home = PlaceholderScreens.HomeButton(s, 0f, -3.75f).GameObject;

        // Referrals: a row above the home button and the invite and code-entry panels; a code applied here shows
        // the balance the service reports on the card at once.
        var invite = ReferralPanels.Build(s, 626);
        invite.paid = balance => c.u?.coin = (int)balance;

        // The coin information sheet: the player's ledger, with a line on what coins are worth.
        c.ledger = LedgerPanel.Build(s);
        c.coinsheet = c.ledger.sheet;
        c.worth = Theme.Label(s, "worth", "", 0, -274, 15, s.Find("coin sheet box"), Theme.Good, 400, bold: true);
        settings = Settings.SettingsPanel.Build(s);
    }

    /// <summary>The rating block between the title and the card: rating, rank, the games' counts and the way to the leaderboard.</summary>
    static void RatingBlock(Screen s)
    {
        var block = Theme.Panel(s, "rating block", Mid, 138, 380, 52, Theme.PanelColor);
        var card = s.Ui("rating card").AddComponent<Ratings.RatingCard>();
        card.rating = Theme.Label(s, "profile rating", "", -92, -12, 20, block, Theme.Accent, 180, TextAlign.Left, bold: true);
        card.rank = Theme.Label(s, "profile rank", "", 10, -12, 17, block, Theme.Text, 110, TextAlign.Left);
        card.games = Theme.Label(s, "profile games", "", -52, 14, 14, block, Theme.TextDim, 260, TextAlign.Left);
        Theme.Button(s, "leaderboard button", "Leaderboard", 126, 0, () => s.Device.LoadScreen(Shell.ScreenId.Leaderboard), 112, 40,
            Theme.PanelLight, Theme.Text, block, 15);
    }
}
