/*
 * Builds the scene for a game against the computer on top of the shared match layout.
 * MatchScreen.Layout supplies the turns, tracker, pieces and banners, and Build hands these to an
 * offlineplay component, whose methods are the handlers of the pass, choice and ending buttons.
 * Choices and Ending then add their panels and store the parts in that same component, so it must
 * exist before either runs. ReviewView makes a separate offlinereview component over the same six
 * piece objects, and its place numbers join the list of things that turn with the view.
 */
using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Screens;

/// <summary>
/// Screen 6: the match's board, pieces, places and turn bars, played against the computer on this
/// device alone. Before a game a panel offers the level, the side and who opens, with the results so
/// far; after it, the review. The home button sits above the board and Back opens the exit dialog.
/// </summary>
public static class OfflineScreen
{
    /// <summary>
    /// Widths in canvas pixels. StatusW sets both the size and the centre of the status text, so
    /// changing it keeps the left edge at 12.
    /// </summary>
    const float PanelW = 410f, StatusW = 320f;

    public static void Build(Screen s)
    {
        var board = MatchScreen.Layout(s, room: false);
        s.World("offline marker").AddComponent<errorhandler>();
        // Outside a room nobody hears a forced-return request; the game puts a dragged piece back itself.
        board.turns.choos = 1;
        // In the top left corner, beside the turn bar: placed in canvas pixels through the match camera.
        var cam = s.MainCamera!;
        // The corner is given in canvas pixels but the home button is a world object, so its
        // position goes through the camera and its size is multiplied by UnitsPerPixel. At 0.01
        // units per pixel, 88 by 34 pixels would become 0.88 by 0.34 units.
        var corner = cam.ScreenToWorldPoint(new Vector3(offlineplay.HomeCorner.X, offlineplay.HomeCorner.Y, 0));
        var home = PlaceholderScreens.HomeButton(s, corner.X, corner.Y, 88 * cam.UnitsPerPixel, 34 * cam.UnitsPerPixel);
        var drawn = MatchScreen.Banner(s, "draw banner", "Draw", Theme.PanelLight, Theme.Text);

        var play = s.World("offline game").AddComponent<offlineplay>();
        play.turns = board.turns;
        play.tracker = board.tracker;
        // Piece ids run from 1 to 6 and are used directly as indexes, so slot 0 is left unset.
        for (var id = 1; id <= 6; id++) play.pieces[id] = board.pieces[id];
        (play.winner, play.loser, play.drawn) = (board.winner, board.loser, drawn);
        // Found by name, so renaming that object would leave status null; the placement below is
        // then skipped without an error.
        play.status = s.Find("hint")?.GetComponent<UiText>();
        // Left of the pass control, in two lines, so neither covers the other.
        if (play.status is { } status)
        {
            // The centre is at 320 / 2 + 12 = 172, so the text spans 12 to 332 from the left.
            status.Transform.LocalPosition = new Vector2(StatusW / 2 + 12, Theme.BannerTop - 28);
            status.Size = new Vector2(StatusW, 40);
        }
        // The player's own tray is at the bottom: for Red the view turns half a turn, and what carries words turns
        // with it so they read upright.
        play.view = cam.GameObject;
        play.home = home.GameObject;
        // This has to be set before the review's numbers are appended further down, because that
        // step spreads the list as it stands here.
        play.turning = [s.Find("side 1 label"), s.Find("side 2 label"), board.winner, board.loser, drawn, home.GameObject];

        play.passButton = Theme.Button(s, "pass", "Pass", Theme.W - 52, Theme.BannerTop - 26, play.pass, 84, 38, Theme.PanelLight, Theme.Text, textSize: 16);
        Choices(s, play);
        Ending(s, play);
        play.review = ReviewView(s, board);
        // Builds a new list from the old entries plus the review's place numbers, so it must
        // follow both the first assignment and ReviewView.
        play.turning = [.. play.turning, .. play.review.numbers];
        PlaceholderScreens.ExitDialog(s);
    }

    /// <summary>
    /// Fills the setup panel, which stays active when built, so the screen opens on it. Child
    /// positions count from the panel's centre with y growing downwards: the last button, at 252
    /// and 46 high, ends at 275 of the 295 available.
    /// </summary>
    static void Choices(Screen s, offlineplay play)
    {
        var panel = Theme.Panel(s, "setup", Theme.W / 2, Theme.H / 2, PanelW, 590, Theme.PanelColor);
        play.setup = panel;
        Theme.Label(s, "setup title", "Play the computer", 0, -255, 28, panel, bold: true);
        Theme.Label(s, "setup note", "No coins at stake", 0, -222, 16, panel, Theme.TextDim);

        Theme.Label(s, "level caption", "Level", 0, -180, 18, panel, Theme.TextDim);
        // Must keep the order of Computer.LevelNames: the same index picks the caption, the
        // handler and the slot in levelButtons.
        Action[] levels = [play.easy, play.medium, play.perfect];
        // The factor (k - 1) * 130 gives -130, 0 and 130; with buttons 120 wide that leaves gaps
        // of 10.
        for (var k = 0; k < 3; k++)
            play.levelButtons[k] = Theme.Button(s, $"level {Computer.LevelNames[k].ToLowerInvariant()}", Computer.LevelNames[k],
                (k - 1) * 130, -142, levels[k], 120, 46, parent: panel, textSize: 19);

        Theme.Label(s, "side caption", "You play", 0, -95, 18, panel, Theme.TextDim);
        // Index 0 stands for Red and index 1 for Blue.
        play.sideButtons[0] = Theme.Button(s, "side red", "Red", -70, -57, play.red, 130, 46, parent: panel, textSize: 19);
        play.sideButtons[1] = Theme.Button(s, "side blue", "Blue", 70, -57, play.blue, 130, 46, parent: panel, textSize: 19);

        Theme.Label(s, "open caption", "Who opens", 0, -10, 18, panel, Theme.TextDim);
        (string name, string caption, Action act)[] opens =
            [("open you", "You", play.youopen), ("open computer", "Computer", play.computeropens), ("open turns", "In turns", play.inturns)];
        // Slots follow the array above: 0 is you, 1 the computer, 2 in turns.
        for (var k = 0; k < 3; k++)
            play.openButtons[k] = Theme.Button(s, opens[k].name, opens[k].caption, (k - 1) * 130, 28, opens[k].act, 120, 46, parent: panel, textSize: 19);

        // Three empty lines at y 85, 111 and 137, kept in stats so their text can be set later.
        for (var k = 0; k < 3; k++)
            play.stats[k] = Theme.Label(s, $"stats {k}", "", 0, 85 + k * 26, 16, panel, Theme.TextDim, PanelW - 20);

        Theme.Button(s, "start game", "Start", 0, 190, play.play, 260, 54, parent: panel);
        play.lastMatch = Theme.Button(s, "review last match", "Review last online match", 0, 252, play.reviewlast, 300, 46,
            Theme.PanelLight, Theme.Text, panel, 18);
    }

    /// <summary>
    /// Fills the result panel; its title and reason start empty and are kept in the component for
    /// when a game ends.
    /// </summary>
    static void Ending(Screen s, offlineplay play)
    {
        var panel = Theme.Panel(s, "game over", Theme.W / 2, Theme.H / 2, 360, 250, Theme.PanelColor);
        play.end = panel;
        play.result = Theme.Label(s, "result", "", 0, -85, 28, panel, bold: true, w: 340);
        play.reason = Theme.Label(s, "result reason", "", 0, -48, 16, panel, Theme.TextDim, 340);
        Theme.Button(s, "review game", "Review the game", 0, 15, play.reviewgame, 260, 50, parent: panel);
        Theme.Button(s, "play again", "Play again", 0, 80, play.again, 260, 50, Theme.PanelLight, Theme.Text, panel);
        // Hidden from the start because it shares the screen's centre with the setup panel and the
        // two would overlap.
        panel.SetActive(false);
    }

    static offlinereview ReviewView(Screen s, MatchScreen.Parts board)
    {
        var view = s.World("review").AddComponent<offlinereview>();
        var panel = s.Ui("review panel");
        view.panel = panel;
        // The shift of 45 and the width of W - 100 put the left edge at 95 and the right edge at W
        // - 5, which leaves the left corner to the home button.
        var top = Theme.Panel(s, "review top", Theme.W / 2 + 45, 50, Theme.W - 100, 92, Theme.PanelColor, panel, 12);
        view.title = Theme.Label(s, "review title", "", 0, -22, 17, top, bold: true, w: Theme.W - 110);
        view.values = Theme.Label(s, "review values", "", 0, 14, 15, top, Theme.TextDim, Theme.W - 110);
        // Spans the 96 pixels ending at BannerTop, the same strip that holds the status text and
        // the pass button.
        var bottom = Theme.Panel(s, "review bottom", Theme.W / 2, Theme.BannerTop - 48, Theme.W, 96, Theme.PanelColor, panel, 0);
        view.mark = Theme.Label(s, "review mark", "", 0, -26, 17, bottom, bold: true, w: Theme.W - 20);
        Theme.Button(s, "review prev", "Back", -160, 18, view.prev, 100, 42, Theme.PanelLight, Theme.Text, bottom, 17);
        Theme.Button(s, "review next", "Next", -50, 18, view.next, 100, 42, Theme.PanelLight, Theme.Text, bottom, 17);
        Theme.Button(s, "review mark button", "Marked", 60, 18, view.nextmark, 100, 42, parent: bottom, textSize: 17);
        Theme.Button(s, "review close", "Close", 165, 18, view.close, 90, 42, Theme.PanelLight, Theme.Text, bottom, 17);

        for (var id = 1; id <= 6; id++)
        {
            view.pieces[id] = board.pieces[id].GameObject;
            var at = BoardGeometry.TrayAt(id);
            var sp = s.World($"review piece {id}", at.X, at.Y).AddComponent<Sprite>();
            sp.Shape = Shape2D.Circle;
            sp.Size = new Vector2(BoardGeometry.PieceRadius * 2f, BoardGeometry.PieceRadius * 2f);
            // Ids 1 to 3 belong to side 1 and ids 4 to 6 to side 2.
            sp.Color = id <= 3 ? Theme.Side1 : Theme.Side2;
            sp.Outline = 0xF2F4F8E0;
            sp.OutlineWidth = 0.05f;
            sp.Order = MatchScreen.PieceOrder;
            view.standins[id] = sp;
        }
        // The review names places by number, so the board shows them while it lasts.
        for (var a = 1; a <= 9; a++)
        {
            var at = BoardGeometry.PlaceAt(a);
            // Beside the place's ring, clear of the piece on it.
            var number = s.World($"review number {a}", at.X - 0.55f, at.Y + 0.55f).AddComponent<Sprite>();
            // Zero colour has zero alpha, so the sprite itself is invisible and only its label
            // shows.
            number.Color = 0;
            number.Size = new Vector2(0.01f, 0.01f);
            number.Label = a.ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.LabelSize = 0.3f;
            number.LabelColor = Theme.Accent;
            // One step above the move rings, which are at PieceOrder + 2, so a ring does not hide
            // a number.
            number.Order = MatchScreen.PieceOrder + 3;
            // Stored from 0, so place 1 is at index 0 and place 9 at index 8, unlike the pieces,
            // which are indexed by id.
            view.numbers[a - 1] = number.GameObject;
        }
        view.fromRing = Ring(s, "review from", 0xFFFFFF90);
        view.toRing = Ring(s, "review to", Theme.Accent);
        return view;
    }

    /// <summary>
    /// Makes a move marker at the default position. Its order is above a resting piece's face and
    /// rim, which use PieceOrder and PieceOrder + 1.
    /// </summary>
    static Sprite Ring(Screen s, string name, uint color)
    {
        var r = s.World(name).AddComponent<Sprite>();
        r.Shape = Shape2D.Ring;
        r.Size = new Vector2(1.05f, 1.05f);
        r.OutlineWidth = 0.08f;
        r.Color = color;
        r.Order = MatchScreen.PieceOrder + 2;
        return r;
    }
}
