using System.Numerics;
using Threemill.Platform;
using Threemill.Turns;
using static Threemill.Match.BoardGeometry;

namespace Threemill.Screens;

/// <summary>
/// What a match between two devices shows besides the board: this device's side and whose turn it is, the resign and
/// draw controls with their confirmations, the other player's offer, the notice while a player's connection is down,
/// the winning line over the board and the draw's result card.
/// </summary>
internal static class MatchControls
{
    // The row under the lower tray ends above the banner advert; the offer's note sits under the turn bar.
    const float RowY = 722f, NoteY = 82f, Mid = Theme.W / 2;

    public static void Build(Screen s, MatchScreen.Parts parts)
    {
        var end = s.World("finish").AddComponent<finish>();
        end.turns = parts.turns;
        for (var a = 1; a <= 9; a++) end.places[a] = parts.places[a];
        for (var id = 1; id <= 6; id++) end.pieces[id] = parts.pieces[id];
        (end.winner, end.looser) = (parts.winner, parts.loser);
        // Over the tray that is at the top of each player's screen (empty once all pieces are on the board).
        end.bannerSide2 = new Vector2(Center.X, Side1TrayY);
        end.bannerSide1 = new Vector2(Center.X, Side2TrayY);
        end.line = WinningLine(s);

        // --- The row under the board: the side, the draw offer, resigning -----------------
        var row = s.Ui("match controls", Mid, RowY);
        end.controls = row;
        var mine = Theme.Label(s, "side label", "", 78 - Mid, 0, 19, row, Theme.Text, 150, bold: true);
        var who = s.World("sides").AddComponent<sides>();
        who.turns = parts.turns;
        who.end = end;
        who.mine = mine;
        who.caption1 = s.Find("bar 1 caption")?.GetComponent<UiText>();
        who.caption2 = s.Find("bar 2 caption")?.GetComponent<UiText>();

        var offersObject = s.World("offers");
        offersObject.AddComponent<NetView>().ViewId = MatchScreen.OffersView;
        var deal = offersObject.AddComponent<offers>();
        deal.end = end;
        end.deal = deal;
        Theme.Button(s, "draw button", "Offer draw", 262 - Mid, 0, deal.drawpressed, 130, 44, Theme.PanelLight, Theme.Text, row, 17);
        Theme.Button(s, "resign button", "Resign", 386 - Mid, 0, deal.resignpressed, 104, 44, Theme.Bad, Theme.Text, row, 17);
        deal.note = Theme.Label(s, "offer note", "", Mid, NoteY, 15, color: Theme.TextDim, w: 420);
        // On the note's line, at the right, clear of the note's middle.
        var count = s.World("move count").AddComponent<movecount>();
        count.turns = parts.turns;
        count.text = Theme.Label(s, "move count text", "", Theme.W - 50, NoteY, 14, color: Theme.TextDim, w: 84, align: TextAlign.Right);
        s.World("watch count").AddComponent<Watching.watchcount>().text = Theme.Label(s, "watch count text", "", 50, NoteY, 14, color: Theme.TextDim, w: 84, align: TextAlign.Left);

        // --- Confirmation of this device's resignation or offer --------------------------
        var confirm = Theme.Curtain(s, "confirm dialog");
        var card = Theme.Panel(s, "confirm card", 0, 0, 370, 190, parent: confirm);
        deal.question = Theme.Label(s, "confirm question", "", 0, -40, 19, card, w: 340);
        deal.question.Size = new Vector2(340, 56);
        Theme.Button(s, "confirm yes", "Resign", -88, 50, deal.yes, 150, 48, Theme.Accent, Theme.AccentText, card, 19);
        deal.yesCaption = s.Find("confirm yes caption")?.GetComponent<UiText>();
        Theme.Button(s, "confirm no", "Keep playing", 88, 50, deal.no, 150, 48, Theme.PanelLight, Theme.Text, card, 17);
        deal.confirm = confirm;
        confirm.SetActive(false);

        // --- The other player's offer --------------------------------------------------
        var incoming = Theme.Curtain(s, "offer dialog");
        var offerCard = Theme.Panel(s, "offer card", 0, 0, 370, 170, parent: incoming);
        deal.incomingText = Theme.Label(s, "offer text", "", 0, -42, 22, offerCard, bold: true, w: 340);
        Theme.Label(s, "offer line", "Accept, and both entry fees come back.", 0, -8, 16, offerCard, Theme.TextDim, 340);
        Theme.Button(s, "offer accept", "Accept", -88, 46, deal.accept, 150, 48, Theme.Good, Theme.AccentText, offerCard, 19);
        Theme.Button(s, "offer decline", "Decline", 88, 46, deal.decline, 150, 48, Theme.PanelLight, Theme.Text, offerCard, 19);
        deal.incoming = incoming;
        incoming.SetActive(false);

        // --- A player's connection down ----------------------------------------------
        var gone = s.World("absent").AddComponent<absent>();
        gone.turns = parts.turns;
        gone.end = end;
        for (var id = 1; id <= 6; id++) gone.pieces[id] = parts.pieces[id];
        var notice = Theme.Panel(s, "away notice", Mid, 400, 410, 76, 0x151923F0, hits: false);
        gone.text = Theme.Label(s, "away text", "", 0, 0, 20, notice, Theme.Accent, 390, bold: true);
        gone.notice = notice;
        notice.SetActive(false);

        // --- The draw's result card -------------------------------------------------
        var drawn = Theme.Curtain(s, "draw card");
        var drawCard = Theme.Panel(s, "draw panel", 0, 0, 360, 200, parent: drawn);
        Theme.Label(s, "draw title", "Draw", 0, -56, 36, drawCard, Theme.Accent, bold: true);
        end.why = Theme.Label(s, "draw reason", "", 0, 0, 17, drawCard, Theme.TextDim, 340);
        Theme.Label(s, "draw coins", $"Both entry fees ({s.Device.Settings.Fee} coins) are given back.", 0, 44, 17, drawCard, Theme.Text, 340);
        end.drawn = drawn;
        drawn.SetActive(false);

        // --- The rematch offer, under the loser's banner ----------------------------------
        RematchPanel.Build(s, RowY - 20, onlyWith: parts.loser, hidden: s.Find("loser banner line"));
    }

    static Sprite WinningLine(Screen s)
    {
        var line = s.World("winning line", Center.X, Center.Y).AddComponent<Sprite>();
        line.Shape = Shape2D.Line;
        line.Size = new Vector2(1f, 0.2f);
        // Over the banners' shade, so the line the match ended on stays in sight.
        line.Order = MatchScreen.BannerOrder + 2;
        return line;
    }
}
