/*
 * Lays out the watch view once, hidden, and returns the spectating component that holds the parts
 * to be changed later: texts, timer bar, pieces and stop button caption. Everything visible hangs
 * from one full-screen panel, so switching that panel shows or hides the lot. Build also gives the
 * component the panel coordinates of the nine places and six tray spots, so pieces can be
 * positioned without repeating the layout sums.
 */
using System.Numerics;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Watching;

namespace Threemill.Screens;

/// <summary>
/// The home screen's watch panel, over everything but the exit dialog: a friend's match as the service tells it,
/// Red's tray above the board and Blue's below (as Blue sees the match), with the turn timer and the move count.
/// It has no control that could reach the match, only Stop watching.
/// </summary>
public static class WatchPanel
{
    /// <summary>
    /// Heights count down from the screen's top edge. The trays lie 176 above and below the board's
    /// centre: 352 - 176 = 176 and 352 + 176 = 528.
    /// </summary>
    const float Mid = Theme.W / 2, BoardY = 352, Spacing = 92, Red = 176, Blue = 528;

    public static spectating Build(Screen s, Launcher launcher)
    {
        // Background has no alpha byte, so it is shifted to make room for one: 0x1E2230 becomes
        // the opaque 0x1E2230FF.
        var panel = Theme.Panel(s, "watch panel", Mid, Theme.H / 2, Theme.W, Theme.H, Theme.Background << 8 | 0xFF, radius: 0);
        // The component's object is not a child of the panel, so hiding the panel does not
        // deactivate it.
        var watch = s.Ui("spectating").AddComponent<spectating>();
        watch.launcher = launcher;
        watch.panel = panel;
        // Children are placed from the panel's centre, so its upper edge is at minus half the
        // height.
        var top = -Theme.H / 2;
        watch.title = Theme.Label(s, "watch title", "", 0, top + 40, 24, panel, bold: true, w: 420);
        watch.status = Theme.Label(s, "watch status", "", 0, top + 76, 18, panel, Theme.Text, 430, bold: true);
        var bar = s.Ui("watch timer", 0, top + 104, panel);
        watch.timer = bar.AddComponent<UiImage>();
        watch.timer.Size = new Vector2(320, 12);
        watch.timer.Track = Theme.PanelLight;
        watch.timer.Radius = 6f;

        watch.red = Theme.Label(s, "watch red", "Red", 0, top + Red - 44, 19, panel, Theme.Side1, 420, bold: true);
        Tray(s, panel, top + Red);
        var face = Theme.Panel(s, "watch board", 0, top + BoardY, Spacing * 2 + 70, Spacing * 2 + 70, Theme.Board, panel, radius: 16, hits: false);
        // The lines a piece moves along, as on the match board: rows and columns drawn, the diagonals dotted.
        for (var k = -1; k <= 1; k++)
        {
            Theme.Panel(s, "watch row line", 0, k * Spacing, Spacing * 2, 5, Theme.BoardLine, face, radius: 2, hits: false);
            Theme.Panel(s, "watch column line", k * Spacing, 0, 5, Spacing * 2, Theme.BoardLine, face, radius: 2, hits: false);
        }
        for (var k = 1; k < 12; k++)
        {
            // Twelve steps span the diagonal; both ends are left out because places 1, 3, 7 and 9
            // cover them.
            var d = -Spacing + k * Spacing / 6;
            Theme.Panel(s, "watch diagonal", d, d, 6, 6, Theme.BoardLine, face, radius: 3, hits: false);
            Theme.Panel(s, "watch diagonal", d, -d, 6, 6, Theme.BoardLine, face, radius: 3, hits: false);
        }
        for (var a = 1; a <= 9; a++)
        {
            // Places run row by row from the top left: a = 6 gives column 1, row 0, so (92, 0).
            var at = new Vector2(((a - 1) % 3 - 1) * Spacing, ((a - 1) / 3 - 1) * Spacing);
            // Kept relative to the panel, not the board face, because the pieces are the panel's
            // children.
            watch.places[a] = at + new Vector2(0, top + BoardY);
            Theme.Panel(s, $"watch place {a}", at.X, at.Y, 20, 20, Theme.BoardLine, face, radius: 10, hits: false);
        }
        Tray(s, panel, top + Blue);
        watch.blue = Theme.Label(s, "watch blue", "Blue", 0, top + Blue + 44, 19, panel, Theme.Side2, 420, bold: true);
        for (var id = 1; id <= 6; id++)
        {
            watch.trays[id] = new Vector2(((id - 1) % 3 - 1) * 60, top + (id <= 3 ? Red : Blue));
            var piece = Theme.Panel(s, $"watch piece {id}", watch.trays[id].X, watch.trays[id].Y, 50, 50, id <= 3 ? Theme.Side1 : Theme.Side2, panel, radius: 25, hits: false);
            piece.Require<UiPanel>().Outline = spectating.PieceOutline;
            watch.pieces[id] = piece;
        }
        watch.moves = Theme.Label(s, "watch moves", "", 0, top + 604, 16, panel, Theme.TextDim, 420);
        watch.closed = Theme.Label(s, "watch closed", "", 0, top + 632, 16, panel, Theme.Accent, 420);
        var stop = Theme.Button(s, "watch stop", "Stop watching", 0, top + 682, watch.stop, 220, 50, Theme.PanelLight, Theme.Text, panel, 19);
        // The caption label is the button's first child.
        watch.stopCaption = stop.Transform.Children[0].GameObject.GetComponent<UiText>();
        panel.SetActive(false);
        return watch;
    }

    static void Tray(Screen s, GameObject panel, float y) =>
        Theme.Panel(s, "watch tray", 0, y, 200, 64, Theme.PanelColor, panel, radius: 18, hits: false).Require<UiPanel>().Outline = Theme.PanelLight;
}
