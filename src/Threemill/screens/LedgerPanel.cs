using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// The coin information sheet's layout, for any screen that hosts it: a full-screen panel with the page of ledger
/// lines, older/newer and close. Returns its controller; the host binds <see cref="coinsheet.open"/> to a control.
/// </summary>
public static class LedgerPanel
{
    const float RowH = 26, Top = 176;

    public static coinsheet Build(Screen s)
    {
        var controller = s.Ui("coin sheet controller").AddComponent<coinsheet>();
        var sheet = Theme.Curtain(s, "coin sheet");
        // From near the top down to the banner advert's edge, which stays over the screen.
        var box = Theme.Panel(s, "coin sheet box", 0, -14, Theme.W - 24, Theme.BannerTop - 38, Theme.PanelColor, sheet);
        Theme.Label(s, "coin sheet title", "Your coins", 0, -340, 28, box, bold: true);
        // The matches themselves, with their results and rating changes, are the history screen's.
        Theme.Button(s, "coin sheet matches", "Matches", 150, -336, () => Ratings.MatchHistory.Open(s.Device, s.Index), 96, 32, Theme.PanelLight, Theme.Text, box, 15);
        controller.subtitle = Theme.Label(s, "coin sheet line", "Every change, newest first · tap a match to replay it", 0, -306, 15, box, Theme.TextDim, 400).GameObject;
        // In the subtitle's place while a match's line is picked.
        var bar = s.Ui("replay bar", 0, -300, box);
        controller.copyCaption = Theme.Button(s, "sheet copy replay link", "Copy replay link", -95, 0, controller.copyreplay, 180, 32, Theme.PanelLight, Theme.Text, bar, 15)
            .Transform.Children[0].GameObject.GetComponent<UiText>();
        Theme.Button(s, "sheet watch replay", "Watch replay", 95, 0, controller.watchreplay, 160, 32, parent: bar, textSize: 15);
        controller.replayBar = bar;
        bar.SetActive(false);

        float Y(float row) => Top + row * RowH - Theme.H / 2;
        Header(s, box, Y(-1));
        for (var i = 0; i < coinsheet.PageSize; i++)
        {
            // The row takes the press that picks a match's line; it is drawn only while picked.
            var row = Theme.Panel(s, "coin line " + i, 0, Y(i), Theme.W - 40, RowH - 2, 0, box, radius: 6);
            var index = i;
            row.AddComponent<UiButton>().OnClick = () => controller.pick(index);
            controller.rows[i] = row;
            controller.when[i] = Theme.Label(s, "coin line when", "", -150, 0, 15, row, Theme.TextDim, 110, TextAlign.Left);
            controller.what[i] = Theme.Label(s, "coin line what", "", -38, 0, 16, row, Theme.Text, 150, TextAlign.Left);
            controller.amount[i] = Theme.Label(s, "coin line amount", "", 88, 0, 16, row, Theme.Accent, 70, TextAlign.Right, bold: true);
            controller.after[i] = Theme.Label(s, "coin line balance", "", 160, 0, 16, row, Theme.Text, 70, TextAlign.Right);
        }
        controller.status = Theme.Label(s, "coin sheet status", "", 0, -120, 18, box, Theme.TextDim, 380);

        controller.olderButton = Theme.Button(s, "coin sheet older", "Older", 120, 318, controller.older, 120, 42, Theme.PanelLight, Theme.Text, box, 17);
        controller.newerButton = Theme.Button(s, "coin sheet newer", "Newer", -120, 318, controller.newer, 120, 42, Theme.PanelLight, Theme.Text, box, 17);
        Theme.Button(s, "coin sheet close", "Close", 0, 318, controller.close, 100, 42, parent: box, textSize: 18);

        controller.sheet = sheet;
        sheet.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Repeats the x offsets, widths and alignments of the row labels in Build; change both
    /// together or the headings drift off their columns.
    /// </summary>
    static void Header(Screen s, GameObject box, float y)
    {
        var head = s.Ui("coin sheet header", 0, y, box);
        Theme.Label(s, "coin head when", "When (UTC)", -150, 0, 14, head, Theme.TextDim, 110, TextAlign.Left, bold: true);
        Theme.Label(s, "coin head what", "What", -38, 0, 14, head, Theme.TextDim, 150, TextAlign.Left, bold: true);
        Theme.Label(s, "coin head amount", "Coins", 88, 0, 14, head, Theme.TextDim, 70, TextAlign.Right, bold: true);
        Theme.Label(s, "coin head balance", "Balance", 160, 0, 14, head, Theme.TextDim, 70, TextAlign.Right, bold: true);
    }
}
