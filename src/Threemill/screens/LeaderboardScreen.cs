/*
 * Lays out the leaderboard as a fixed grid and hands its parts to a LeaderboardView, which is
 * created first because the loop fills its arrays and the buttons call its methods. Build only
 * makes empty labels and hidden rows; no player data is read here. Header and rows share one
 * column helper, so their columns line up.
 */
using Threemill.Platform;
using Threemill.Ratings;

namespace Threemill.Screens;

/// <summary>Screen 10: the leaderboard, 20 players a page, the player's own row highlighted; back to the profile.</summary>
public static class LeaderboardScreen
{
    /// <summary>
    /// Row i sits at Top + i * RowH, so row 0 is at 184 and row 19 at 640; a taller row or longer
    /// page pushes the line below the rows towards the buttons at 712.
    /// </summary>
    const float Mid = Theme.W / 2, Top = 184, RowH = 24, Buttons = 712;

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("leaderboard").AddComponent<LeaderboardView>();
        Theme.Title(s, "Leaderboard", "The best players, by rating");

        // One row height above row 0, at 160.
        var head = s.Ui("leaderboard header", Mid, Top - RowH);
        Columns(s, head, "#", "Player", "Rating", "Games", Theme.TextDim, 14, bold: true);
        for (var i = 0; i < LeaderboardView.PageSize; i++)
        {
            var row = s.Ui("leader row " + i, Mid, Top + i * RowH);
            c.rows[i] = row;
            // A child of the row, so it shows only while both it and the row are active.
            var highlight = Theme.Panel(s, "leader row mine", 0, 0, Theme.W - 36, RowH - 2, Theme.PanelLight, row, radius: 6, hits: false);
            c.mine[i] = highlight;
            highlight.SetActive(false);
            (c.rank[i], c.name[i], c.rating[i], c.games[i]) = Columns(s, row, "", "", "", "", Theme.Text, 16);
            // Replaces the text colour that Columns gave the whole row.
            c.rating[i]!.Color = Theme.Accent;
            row.SetActive(false);
        }
        c.status = Theme.Label(s, "leaderboard status", "", Mid, 330, 18, color: Theme.TextDim, w: 400);
        c.me = Theme.Label(s, "leaderboard me", "", Mid, Top + LeaderboardView.PageSize * RowH + 8, 18, color: Theme.Accent, w: 400, bold: true);
        c.newerButton = Theme.Button(s, "leaderboard newer", "Better", 90, Buttons, c.previous, 120, 44, Theme.PanelLight, Theme.Text, textSize: 17);
        c.olderButton = Theme.Button(s, "leaderboard older", "Next", Theme.W - 90, Buttons, c.next, 120, 44, Theme.PanelLight, Theme.Text, textSize: 17);
        Theme.Button(s, "leaderboard back", "Back", Mid, Buttons, c.back, 120, 44, textSize: 18);
        // Both paging buttons start hidden, while Back stays usable from the start.
        c.newerButton.SetActive(false);
        c.olderButton.SetActive(false);
    }

    /// <summary>
    /// The x offsets count from the row's middle, so a column moved here moves in header and rows
    /// alike.
    /// </summary>
    static (UiText, UiText, UiText, UiText) Columns(Screen s, GameObject row, string rank, string name, string rating, string games, uint color, float size, bool bold = false) => (
        Theme.Label(s, "leader rank", rank, -182, 0, size, row, color, 40, TextAlign.Right, bold),
        Theme.Label(s, "leader name", name, -22, 0, size, row, color, 200, TextAlign.Left, bold),
        Theme.Label(s, "leader rating", rating, 92, 0, size, row, color, 70, TextAlign.Right, bold),
        Theme.Label(s, "leader games", games, 162, 0, size, row, color, 60, TextAlign.Right, bold));
}
