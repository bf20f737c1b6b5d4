using Threemill.Platform;
using Threemill.Ratings;

namespace Threemill.Screens;

/// <summary>
/// Screen 11: the player's matches, ten a page, newest first. Each row says against whom and the result, how the
/// match ended and when, the rating change and the coins, and carries a link button for the replay page; a press on
/// the row opens its review. Back leads where the list was opened from.
/// </summary>
public static class HistoryScreen
{
    const float Mid = Theme.W / 2, Top = 206, RowH = 50, Buttons = 712;
    // Column centres within a row.
    const float TextX = -92, TextW = 222, RatingX = 56, CoinsX = 116, LinkX = 180;

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("history").AddComponent<MatchHistory>();
        Theme.Title(s, "Your matches", "Newest first · tap a match to replay it");

        var head = s.Ui("history header", Mid, Top - RowH / 2 - 8);
        Theme.Label(s, "history head match", "Match", TextX, 0, 14, head, Theme.TextDim, TextW, TextAlign.Left, true);
        Theme.Label(s, "history head rating", "Rating", RatingX, 0, 14, head, Theme.TextDim, 60, TextAlign.Right, true);
        Theme.Label(s, "history head coins", "Coins", CoinsX, 0, 14, head, Theme.TextDim, 52, TextAlign.Right, true);
        Theme.Label(s, "history head replay", "Replay", LinkX, 0, 14, head, Theme.TextDim, 56, bold: true);
        for (var i = 0; i < MatchHistory.PageSize; i++)
        {
            // The row itself takes the press that opens the review; its link button sits on top of it.
            var row = Theme.Panel(s, "history row " + i, Mid, Top + i * RowH, Theme.W - 24, RowH - 4, Theme.PanelColor, radius: 10);
            var index = i;
            row.AddComponent<UiButton>().OnClick = () => c.open(index);
            c.rows[i] = row;
            c.result[i] = Theme.Label(s, "history result", "", TextX, -10, 17, row, Theme.Text, TextW, TextAlign.Left, true);
            c.how[i] = Theme.Label(s, "history how", "", TextX, 12, 13, row, Theme.TextDim, TextW, TextAlign.Left);
            c.rating[i] = Theme.Label(s, "history rating", "", RatingX, 0, 17, row, Theme.Accent, 60, TextAlign.Right, true);
            c.coins[i] = Theme.Label(s, "history coins", "", CoinsX, 0, 17, row, Theme.Text, 52, TextAlign.Right, true);
            var link = Theme.Button(s, "history link " + i, "Link", LinkX, 0, () => c.copy(index), 52, 32, Theme.PanelLight, Theme.Text, row, 14);
            c.linkCaption[i] = link.Transform.Children[0].GameObject.GetComponent<UiText>();
            row.SetActive(false);
        }
        c.status = Theme.Label(s, "history status", "", Mid, 360, 18, color: Theme.TextDim, w: 400);
        c.newerButton = Theme.Button(s, "history newer", "Newer", 90, Buttons, c.newer, 120, 44, Theme.PanelLight, Theme.Text, textSize: 17);
        c.olderButton = Theme.Button(s, "history older", "Older", Theme.W - 90, Buttons, c.older, 120, 44, Theme.PanelLight, Theme.Text, textSize: 17);
        Theme.Button(s, "history back", "Back", Mid, Buttons, c.back, 120, 44, textSize: 18);
        c.newerButton.SetActive(false);
        c.olderButton.SetActive(false);
    }
}
