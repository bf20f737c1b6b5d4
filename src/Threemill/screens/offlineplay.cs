using System.Collections;
using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Screens;

/// <summary>
/// The game against the computer on the match's own board. The player's side is this device's side,
/// so the turn controller unlocks and locks its pieces as in a match; the computer's pieces stay
/// locked and move the way the other device's do: picked up, carried to their place and let go, after
/// which the places judge the drop and pass the turn. Each turn the board is read off the pieces and
/// played into an <see cref="OfflineGame"/>, which says when the game is over. No coins are involved.
/// <see cref="state"/>: 0 choosing, 1 playing, 2 over.
/// </summary>
public sealed class offlineplay : Behaviour
{
    public const int Choosing = 0, Playing = 1, Over = 2;
    public const float GlideSeconds = 0.4f, ThinkMin = 0.6f, ThinkMax = 1.4f, EndWait = 2f;

    public managent? turns;
    public boardhelper? tracker;
    public touchc?[] pieces = new touchc?[7];
    public GameObject? setup, end;
    public UiText? status, result, reason;
    public UiText?[] stats = new UiText?[3];
    public GameObject? winner, loser, drawn;
    public GameObject?[] levelButtons = new GameObject?[3];
    public GameObject?[] sideButtons = new GameObject?[3];
    public GameObject?[] openButtons = new GameObject?[3];
    public GameObject? lastMatch, passButton;
    public offlinereview? review;
    /// <summary>Where the home button sits, in canvas pixels: the top left corner, whichever way the view is turned.</summary>
    public static readonly Vector2 HomeCorner = new(53, 30);
    /// <summary>The board's camera, and the objects with words on them that turn with it.</summary>
    public GameObject? view, home;
    public GameObject?[] turning = [];
    /// <summary>The view is turned half a turn, so side 1's tray is at the bottom.</summary>
    public bool turned;
    /// <summary>Seeds the computer's choices and its thinking time; 0 for a fresh seed every game.</summary>
    public int seed;

    public int state;
    public int level, player = 1, open;
    public OfflineGame? game;
    public Computer? computer;
    /// <summary>Seconds the computer still thinks before it moves; below 0 when it is not thinking.</summary>
    public float thinking = -1f;
    /// <summary>The computer's piece on its way to a place, or 0.</summary>
    public int moving;

    int lastChose;
    Vector2 glideFrom, glideTo;
    float glide;
    Random random = new();

    public int computerSide => 3 - player;

    public override void Start()
    {
        var prefs = Device.Prefs;
        level = Math.Clamp(prefs.GetInt(Keys.offlinelevel), Computer.Easy, Computer.Perfect);
        player = prefs.GetInt(Keys.offlineside) == 2 ? 2 : 1;
        open = Math.Clamp(prefs.GetInt(Keys.offlineopen), 0, 2);
        if (turns is not null) turns.chose = 0; // no clock runs while the player chooses
        Bars(0);
        for (var id = 1; id <= 6; id++) Lock(id);
        setup?.SetActive(true);
        end?.SetActive(false);
        passButton?.SetActive(false);
        lastMatch?.SetActive(MoveRecord.TryRead(prefs.GetString(Keys.lastmatch), out _, out _, out var moves) && moves.Count > 0);
        ReadLastMatch();
        var replay = prefs.GetString(Keys.replay);
        // The screen the replay was opened from, if it wants the player back after the review (the match history).
        replayFrom = prefs.GetInt(Keys.replayfrom);
        prefs.SetInt(Keys.replayfrom, 0);
        if (replay.Length > 0)
        {
            prefs.SetString(Keys.replay, "");
            ReadReplay(replay);
        }
        Refresh();
        Face(player);
    }

    /// <summary>Turns the view so that <paramref name="side"/>'s tray is at the bottom, as a match shows it.</summary>
    public void Face(int side)
    {
        if (turned == (side == 1)) return;
        turned = side == 1;
        view?.Transform.Rotate(180f);
        foreach (var o in turning) o?.Transform.Rotate(180f);
        if (home is not null && view?.GetComponent<Camera>() is { } cam)
        {
            var corner = cam.ScreenToWorldPoint(new Vector3(HomeCorner.X, HomeCorner.Y, 0));
            home.Transform.Position = new Vector2(corner.X, corner.Y);
        }
    }

    // The service's record of the last online match, once read (off the frame loop); this device's own until then.
    internal MatchRecord? lastRecord;

    void ReadLastMatch()
    {
        if (Device.ServiceUrl is null || Device.Prefs.GetString(Keys.uservalue).Length == 0) return;
        Device.Coins.MatchesAsync(1).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is [{ Moves.Count: > 0 } last]) Volatile.Write(ref lastRecord, last);
        }, TaskScheduler.Default);
    }

    // A replay asked for by a link or the coin sheet: its record once read (off the frame loop), or why it was not.
    MatchRecord? replayRecord;
    string? replayFailed;
    int replayFrom;

    void ReadReplay(string matchId)
    {
        if (status is not null) status.Text = "Opening the replay\u2026";
        Device.Coins.ReplayAsync(matchId).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Volatile.Write(ref replayRecord, t.Result);
            else Volatile.Write(ref replayFailed, t.Exception?.GetBaseException().Message ?? "canceled");
        }, TaskScheduler.Default);
    }

    /// <summary>Steps through a match's replay: from the player's own side when it was theirs, else from Blue's, who opened.</summary>
    void OpenReplay(MatchRecord record)
    {
        if (review is null || state != Choosing) return;
        var uid = Device.Prefs.GetString(Keys.uservalue);
        var side = record.Side1 == uid ? 1 : 2;
        var theirs = record.Side1 == uid || record.Side2 == uid;
        setup?.SetActive(false);
        Face(side);
        review.Open(theirs ? new Review(2, record.Moves, side, "your opponent")
            : new Review(2, record.Moves, side, MatchEnds.SideName(3 - side), onlooker: MatchEnds.SideName(side)), setup);
        if (replayFrom > 0)
        {
            var back = replayFrom;
            review.leave = () => Device.LoadScreen(back);
        }
    }

    // --- Choices before a game (buttons) -----------------------------------------------

    public void easy() => Level(Computer.Easy);
    public void medium() => Level(Computer.Medium);
    public void perfect() => Level(Computer.Perfect);
    public void red() => Side(1);
    public void blue() => Side(2);
    public void youopen() => Open(0);
    public void computeropens() => Open(1);
    public void inturns() => Open(2);

    void Level(int k)
    {
        level = k;
        Device.Prefs.SetInt(Keys.offlinelevel, k);
        Refresh();
    }

    void Side(int s)
    {
        player = s;
        Device.Prefs.SetInt(Keys.offlineside, s);
        Refresh();
        Face(s);
    }

    void Open(int k)
    {
        open = k;
        Device.Prefs.SetInt(Keys.offlineopen, k);
        Refresh();
    }

    /// <summary>Starts a game with the choices made.</summary>
    public void play()
    {
        if (state != Choosing || turns is null) return;
        var prefs = Device.Prefs;
        var computerOpens = open == 1;
        if (open == 2)
        {
            computerOpens = prefs.GetInt(Keys.offlinenext) == 1;
            prefs.SetInt(Keys.offlinenext, computerOpens ? 0 : 1);
        }
        var opener = computerOpens ? computerSide : player;
        Face(player);
        if (seed != 0) random = new Random(seed);
        computer = new Computer(level, random);
        game = new OfflineGame(opener);
        // The turn controller unlocks and locks the pieces of this device's side.
        prefs.SetInt(Keys.swapid, player);
        turns.chose = lastChose = opener;
        turns.lefttime = turns.maxtime;
        Bars(opener);
        for (var id = 1; id <= 6; id++)
        {
            if (SideOf(id) == opener && opener == player) Unlock(id);
            else Lock(id);
        }
        setup?.SetActive(false);
        passButton?.SetActive(true);
        state = Playing;
        if (opener == computerSide) Think();
        Status();
    }

    /// <summary>Ends the player's turn without a move, as if its time had run out.</summary>
    public void pass()
    {
        if (state != Playing || turns is null || turns.chose != player || turns.ena == TurnDrag.Held || turns.wep != 0) return;
        turns.lefttime = 0f;
    }

    public void again() => Device.LoadScreen(Shell.ScreenId.OfflineGame);

    /// <summary>Steps through the game just played.</summary>
    public void reviewgame()
    {
        if (game is null || review is null) return;
        end?.SetActive(false);
        review.Open(new Review(game.opener, game.moves, player, "the computer"), end);
    }

    /// <summary>Steps through the last online match as the service recorded it, or as this device saw it.</summary>
    public void reviewlast()
    {
        if (review is null) return;
        var uid = Device.Prefs.GetString(Keys.uservalue);
        if (Volatile.Read(ref lastRecord) is { } record && (record.Side2 == uid || record.Side1 == uid))
        {
            setup?.SetActive(false);
            // Side 2 opens every match.
            review.Open(new Review(2, record.Moves, record.Side2 == uid ? 2 : 1, "your opponent"), setup);
            return;
        }
        if (!MoveRecord.TryRead(Device.Prefs.GetString(Keys.lastmatch), out var opener, out var side, out var moves)) return;
        setup?.SetActive(false);
        // As the match showed it: that device's own tray at the bottom.
        Face(side);
        review.Open(new Review(opener, moves, side, "your opponent"), setup);
    }

    // --- The game ----------------------------------------------------------------------

    public override void Update()
    {
        if (state == Choosing && lastMatch is not null && !lastMatch.ActiveSelf && Volatile.Read(ref lastRecord) is not null) lastMatch.SetActive(true);
        if (Volatile.Read(ref replayRecord) is { } replay)
        {
            Volatile.Write(ref replayRecord, null);
            if (status is not null) status.Text = "";
            OpenReplay(replay);
        }
        if (Volatile.Read(ref replayFailed) is { } why)
        {
            Volatile.Write(ref replayFailed, null);
            if (status is not null) status.Text = "The replay could not be opened: " + why;
        }
        if (state != Playing || turns is null || game is null) return;
        var chose = turns.chose;
        if (chose != lastChose && chose is 1 or 2) TurnPassed(lastChose, chose);
        if (state != Playing) return;

        // A piece put back after its time ran out is touchable again at once; it waits for its turn.
        if (chose != player)
            for (var id = 1; id <= 6; id++)
                if (SideOf(id) == player && pieces[id] is { each: PieceState.Touchable }) Lock(id);

        if (moving != 0) Glide();
        else if (thinking >= 0f && chose == computerSide)
        {
            thinking -= Device.Time.DeltaTime;
            if (thinking < 0f) ComputerMoves();
        }
    }

    void TurnPassed(int mover, int next)
    {
        var g = game!;
        var t = turns!;
        // The turn ran out during a drag: with no room to ask, the piece goes back here.
        var forced = t.ena == TurnDrag.Held && t.which != 0 ? t.which : 0;
        var m = MoveRecord.Diff(g.position, MoveRecord.Read(pieces, next), mover);
        if (g.position.side != mover || !g.Play(m))
        {
            Device.Log.Warning($"offline game: turn of side {mover} not read at {g.position}");
            if (g.position.side == mover) g.Play(Move.Pass);
        }
        if (forced != 0)
        {
            if (forced <= 3) t.validate(1, forced);
            else t.validate1(1, forced);
        }
        lastChose = next;
        if (g.Over)
        {
            Finish();
            return;
        }
        if (next == computerSide) Think();
        Status();
    }

    void Think() => thinking = ThinkMin + (float)random.NextDouble() * (ThinkMax - ThinkMin);

    void ComputerMoves()
    {
        var g = game!;
        var m = computer!.Choose(g.position);
        if (m.IsPass)
        {
            turns!.swaping();
            return;
        }
        var id = PieceFor(m);
        if (id == 0 || pieces[id] is not { } c)
        {
            Device.Log.Warning($"offline game: no piece for {m} at {g.position}");
            turns!.swaping();
            return;
        }
        // Picked up as if on the other device: the place it leaves frees itself, the drop is judged anew.
        c.GameObject.GetComponent<Collider2D>()!.Enabled = false;
        c.co = DropVerdict.None;
        c.inp = SnapLatch.Decides;
        c.temp = 0;
        c.mai = PieceHold.Held;
        turns!.initial = c.Transform.Position;
        turns.which = id;
        turns.ena = TurnDrag.Held;
        tracker?.dec(id);
        moving = id;
        glideFrom = c.Transform.Position;
        glideTo = BoardGeometry.PlaceAt(m.to);
        glide = 0f;
        Status();
    }

    void Glide()
    {
        var c = pieces[moving]!;
        glide = MathF.Min(1f, glide + Device.Time.DeltaTime / GlideSeconds);
        var k = glide * glide * (3f - 2f * glide);
        c.Transform.Position = Vector2.Lerp(glideFrom, glideTo, k);
        if (glide < 1f) return;
        // Let go: the collider comes back shortly and the place under it takes the piece.
        c.mai = PieceHold.Free;
        c.each = PieceState.ReleasedElsewhere;
        moving = 0;
    }

    /// <summary>The computer's piece that makes <paramref name="m"/>: the one on its start place, or one still in the tray.</summary>
    int PieceFor(Move m)
    {
        var side = computerSide;
        for (var id = side * 3 - 2; id <= side * 3; id++)
        {
            if (pieces[id] is not { } c) continue;
            var at = MoveRecord.PlaceUnder(c.Transform.Position);
            if (m.from == 0 ? at == 0 : at == m.from) return id;
        }
        return 0;
    }

    void Finish()
    {
        var g = game!;
        state = Over;
        thinking = -1f;
        if (turns is not null) turns.chose = 0;
        Bars(0);
        passButton?.SetActive(false);
        for (var id = 1; id <= 6; id++) Lock(id);
        var outcome = g.Winner == player ? "won" : g.Winner == computerSide ? "lost" : "drawn";
        var banner = outcome switch { "won" => winner, "lost" => loser, _ => drawn };
        banner?.SetActive(true);
        var key = Keys.offlinestat(level, outcome);
        Device.Prefs.SetInt(key, Device.Prefs.GetInt(key) + 1);
        if (result is not null)
            result.Text = outcome switch { "won" => "You win!", "lost" => "The computer wins", _ => "A draw" };
        if (reason is not null)
            reason.Text = outcome == "drawn" ? Capital(g.drawReason) : $"after {g.moves.Count} turns";
        if (status is not null) status.Text = "Game over";
        StartCoroutine(ShowEnd(banner));
    }

    IEnumerator ShowEnd(GameObject? banner)
    {
        yield return EndWait;
        banner?.SetActive(false);
        end?.SetActive(true);
    }

    // --- Helpers -----------------------------------------------------------------------

    static int SideOf(int id) => id <= 3 ? 1 : 2;

    void Lock(int id)
    {
        if (pieces[id] is { } c) c.each = PieceState.Locked;
    }

    void Unlock(int id)
    {
        if (pieces[id] is { } c) c.each = PieceState.Touchable;
    }

    void Bars(int side)
    {
        if (turns is null) return;
        turns.coin1?.GameObject.SetActive(side == 1);
        turns.coin2?.GameObject.SetActive(side == 2);
        if (turns.coin1 is not null) turns.coin1.FillAmount = 1f;
        if (turns.coin2 is not null) turns.coin2.FillAmount = 1f;
    }

    void Status()
    {
        if (status is null || game is null) return;
        var who = game.position.side == player ? "Your move" : moving != 0 ? "The computer moves" : "The computer is thinking";
        status.Text = $"{Computer.LevelNames[level]} · you are {(player == 1 ? "Red" : "Blue")}\n{who}";
    }

    void Refresh()
    {
        Mark(levelButtons, level);
        Mark(sideButtons, player - 1);
        Mark(openButtons, open);
        var prefs = Device.Prefs;
        for (var k = 0; k < 3; k++)
            if (stats[k] is { } t)
                t.Text = $"{Computer.LevelNames[k]}: won {prefs.GetInt(Keys.offlinestat(k, "won"))} · drawn {prefs.GetInt(Keys.offlinestat(k, "drawn"))} · lost {prefs.GetInt(Keys.offlinestat(k, "lost"))}";
    }

    static void Mark(GameObject?[] buttons, int chosen)
    {
        for (var k = 0; k < buttons.Length; k++)
        {
            if (buttons[k] is not { } b) continue;
            if (b.GetComponent<UiPanel>() is { } p) p.Color = k == chosen ? Theme.Accent : Theme.PanelLight;
            foreach (var child in b.Transform.Children)
                if (child.GameObject.GetComponent<UiText>() is { } t) t.Color = k == chosen ? Theme.AccentText : Theme.Text;
        }
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
