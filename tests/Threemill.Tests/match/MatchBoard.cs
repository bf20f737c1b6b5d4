using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;
using Threemill.Turns;

namespace Threemill.Tests.Match;

/// <summary>
/// The match screen on one headless device, with the moves a player makes. On its own it runs the
/// screen without a room; as one device of an <see cref="OnlineMatch"/> its frames go through the
/// match's pump, so the other device keeps running while this one plays.
/// </summary>
internal sealed class MatchBoard : IDisposable
{
    public readonly Harness h;
    readonly Action<int> frames;
    readonly bool owned;

    /// <param name="swapid">The side this device plays, written before the screen starts (0: none).</param>
    /// <param name="activator">The matchmaking flag the screen finds.</param>
    public MatchBoard(int swapid = 0, int activator = 0)
    {
        h = new Harness(ScreenTable.All);
        frames = h.Frames;
        owned = true;
        h.Prefs.SetInt(Keys.swapid, swapid);
        h.Prefs.SetInt(Keys.activator, activator);
        h.Load(ScreenId.Match);
    }

    /// <summary>A device whose match screen is loaded elsewhere; <paramref name="frames"/> runs frames.</summary>
    public MatchBoard(Harness device, Action<int> frames)
    {
        h = device;
        this.frames = frames;
    }

    public touchc Piece(int id) => h.Get<touchc>($"piece {id}");
    public pl Place(int a) => h.Get<pl>($"place {a}");
    public managent Turns => h.Get<managent>("turns");
    public boardhelper Tracker => h.Get<boardhelper>("board");
    public olinetouch Online => h.Get<olinetouch>("online");
    public coin12 Guard => h.Get<coin12>("guard");
    public Collider2D ColliderOf(int id) => h.Get<Collider2D>($"piece {id}");
    public Vector2 At(int id) => Piece(id).Transform.Position;
    public int ScreenIndex => h.Screen.Index;
    public int Side => h.Prefs.GetInt(Keys.swapid);
    /// <summary>The six pieces' <c>each</c>, piece 1 first, e.g. "000222".</summary>
    public string States => string.Concat(Enumerable.Range(1, 6).Select(id => Piece(id).each));

    public void Frames(int n) => frames(n);

    /// <summary>Frames for the given game seconds (the harness's clock runs 60 frames a second).</summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    public void PickUp(int id)
    {
        h.TouchDownWorld(At(id));
        Frames(1);
    }

    /// <summary>Moves the finger and lets at least one physics step carry the body there.</summary>
    public void MoveTo(Vector2 world)
    {
        h.TouchMoveWorld(world);
        Frames(2);
    }

    public void Release()
    {
        h.TouchUp();
        Frames(1);
    }

    /// <summary>Drags piece <paramref name="id"/> to a world point and lets go (the frame of the release).</summary>
    public void DropAt(int id, Vector2 world)
    {
        var from = At(id);
        PickUp(id);
        for (var k = 1; k <= 4; k++) MoveTo(Vector2.Lerp(from, world, k / 4f));
        Release();
    }

    public void Drop(int id, int place) => DropAt(id, BoardGeometry.PlaceAt(place));

    /// <summary>Half a second: a drop is judged, the turn passes and the switch guard is off again.</summary>
    public void Settle() => Run(0.5f);

    /// <summary>Moves written "piece>place", separated by spaces, each followed by a settle.</summary>
    public void Play(string moves)
    {
        foreach (var (id, place) in Moves(moves))
        {
            Drop(id, place);
            Settle();
        }
    }

    public static IEnumerable<(int id, int place)> Moves(string moves) =>
        moves.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(m => m.Split('>')).Select(p => (int.Parse(p[0]), int.Parse(p[1])));

    /// <summary>All six pieces down without a line: side 1 on 1, 2, 6 and side 2 on 3, 4, 8; 5, 7 and 9 stay free.</summary>
    public const string Opening = "4>3 1>1 5>4 2>2 6>8 3>6";

    public void Dispose()
    {
        if (owned) h.Dispose();
    }
}
