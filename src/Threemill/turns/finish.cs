using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// How a match ends, besides the line checkers' own banners: it draws the winning line over the board, ends the match
/// as a win or a loss when a player resigns or does not come back, as a draw when both agree or the move limit is
/// reached, and keeps one end from following another.
/// </summary>
public sealed class finish : Behaviour
{
    /// <summary>Still playing.</summary>
    public const int Playing = 0;
    /// <summary>A line ended it; further lines may still be seen, as the checkers see them.</summary>
    public const int ByLine = 1;
    /// <summary>Resigned, forfeited or drawn: nothing else ends it any more.</summary>
    public const int Otherwise = 2;

    // How long the move limit waits before it calls the draw, so a line made by the last move wins first.
    const float LimitGrace = 0.5f;

    public int over;
    /// <summary>Moves in all after which the match is drawn; 0 = no limit.</summary>
    public int limit;
    public managent? turns;
    public pl?[] places = new pl?[10];
    public touchc?[] pieces = new touchc?[7];
    public GameObject? winner, looser;
    /// <summary>The draw's result card, and the line under its title saying why.</summary>
    public GameObject? drawn;
    public UiText? why;
    /// <summary>The winning line, drawn over the board and the shade once a line decides.</summary>
    public Sprite? line;
    /// <summary>Shown while the match can still be resigned or offered as a draw.</summary>
    public GameObject? controls;
    /// <summary>Where the banners go when the match ends, clear of the board: above it as each player sees it.</summary>
    public Vector2 bannerSide2, bannerSide1;
    /// <summary>Tells the other device when this one reached the move limit.</summary>
    public offers? deal;
    float limitAt = -1f;
    bool limitSent;

    public override void Start()
    {
        limit = Device.Settings.MoveLimit;
        line?.GameObject.SetActive(false);
        drawn?.SetActive(false);
    }

    public override void Update()
    {
        if (over != Playing || turns is null || !MatchRules.LimitReached(turns.moves, limit)) return;
        var now = Device.Time.Now;
        if (limitAt < 0f) limitAt = (float)now + LimitGrace;
        if (now < limitAt || limitSent) return;
        limitSent = true;
        // Both devices end it, even if one of them saw one move fewer (a move lost to the turn guard).
        if (deal is not null) deal.SendLimit(turns.moves);
        else Limit(turns.moves);
    }

    /// <summary>A device reached the move limit after <paramref name="moves"/> moves: drawn, unless this board is far behind.</summary>
    public void Limit(int moves)
    {
        if (!MatchRules.LimitReached(moves, limit) || turns is null || turns.moves < limit - 1) return;
        Draw($"The move limit of {limit} was reached.");
    }

    /// <summary>A checker saw a line of <paramref name="side"/>. False when the match already ended another way.</summary>
    public bool Line(int side)
    {
        if (over == Otherwise) return false;
        over = ByLine;
        MatchSeat.Forget(Device.Prefs);
        Stop();
        foreach (var (from, middle, to) in MatchRules.Lines)
        {
            if (Side(from) != side || Side(middle) != side || Side(to) != side || line is null) continue;
            var start = BoardGeometry.PlaceAt(from);
            line.Transform.Position = start;
            line.LineEnd = BoardGeometry.PlaceAt(to) - start;
            line.Color = side == 1 ? 0xFF8A8EFF : 0x8CC0FFFF;
            line.GameObject.SetActive(true);
            break;
        }
        MoveBanners();
        return true;
    }

    /// <summary>This device's player wins without a line: the other resigned, left or did not move; <paramref name="how"/> says which.</summary>
    public void Win(string how = "")
    {
        if (!End()) return;
        Said(Device, how);
        winner?.SetActive(true);
        StartCoroutine(MatchEnd.Win(Device, winner, looser, 2f));
    }

    /// <summary>This device's player loses without a line: resigned, or did not come back in time.</summary>
    public void Lose()
    {
        if (!End()) return;
        looser?.SetActive(true);
        StartCoroutine(MatchEnd.Loss(Device, winner, looser));
    }

    /// <summary>Both agreed on a draw, or the move limit was reached: both fees go back.</summary>
    public void Draw(string reason)
    {
        if (!End()) return;
        if (why is not null) why.Text = reason;
        drawn?.SetActive(true);
        StartCoroutine(MatchEnd.Draw(Device, drawn));
    }

    bool End()
    {
        if (over != Playing) return false;
        over = Otherwise;
        MatchSeat.Forget(Device.Prefs);
        Stop();
        MoveBanners();
        // Nothing moves any more: the pieces are locked and the turn's time stands still.
        foreach (var p in pieces)
            if (p is not null) p.each = PieceState.Locked;
        if (turns is not null) turns.pause = 1;
        foreach (var c in GameObject.Screen.FindComponents<center>()) c.acces = 1;
        foreach (var b in GameObject.Screen.FindComponents<brai>()) b.acces = 1;
        return true;
    }

    /// <summary>Keeps how the match was won for the winner's screen and the home screen's notice.</summary>
    public static void Said(Device device, string how)
    {
        if (how.Length > 0) device.Prefs.SetString(Keys.endtext, device.Prefs.GetString(Keys.matchid) + ":" + how);
    }

    /// <summary>How the match <paramref name="match"/> was won, as <see cref="Said"/> kept it; empty if it was not won here.</summary>
    public static string WonBy(Device device, string match)
    {
        var text = device.Prefs.GetString(Keys.endtext);
        return match.Length > 0 && text.StartsWith(match + ":", StringComparison.Ordinal) ? text[(match.Length + 1)..] : "";
    }

    void Stop() => controls?.SetActive(false);

    int Side(int a) => places[a]?.recive ?? 0;

    void MoveBanners()
    {
        var at = Device.Prefs.GetInt(Keys.swapid) == 1 ? bannerSide1 : bannerSide2;
        if (winner is not null) winner.Transform.Position = at;
        if (looser is not null) looser.Transform.Position = at;
    }
}
