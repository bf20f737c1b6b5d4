using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;
using Threemill.Turns;

namespace Threemill.Tests.Match;

/// <summary>The match screen on one headless device, with the moves a player makes.</summary>
internal sealed class MatchBoard : IDisposable
{
    public readonly Harness h = new(ScreenTable.all);

    /// <param name="swapid">The side this device plays, written before the screen starts (0: none).</param>
    /// <param name="activator">The matchmaking flag the screen finds.</param>
    public MatchBoard(int swapid = 0, int activator = 0)
    {
        h.prefs.SetInt(Keys.swapid, swapid);
        h.prefs.SetInt(Keys.activator, activator);
        h.Load(ScreenTable.match);
    }

    public touchc Piece(int id) => h.Get<touchc>($"piece {id}");
    public pl Place(int a) => h.Get<pl>($"place {a}");
    public managent Turns => h.Get<managent>("turns");
    public boardhelper Tracker => h.Get<boardhelper>("board");
    public olinetouch Online => h.Get<olinetouch>("online");
    public coin12 Guard => h.Get<coin12>("guard");
    public Collider2D ColliderOf(int id) => h.Get<Collider2D>($"piece {id}");
    public Vector2 At(int id) => Piece(id).transform.position;
    public int ScreenIndex => h.screen.index;

    public void PickUp(int id)
    {
        h.TouchDownWorld(At(id));
        h.Frame();
    }

    /// <summary>Moves the finger and lets at least one physics step carry the body there.</summary>
    public void MoveTo(Vector2 world)
    {
        h.TouchMoveWorld(world);
        h.Frames(2);
    }

    public void Release()
    {
        h.TouchUp();
        h.Frame();
    }

    /// <summary>Drags piece <paramref name="id"/> to a world point and lets go (the frame of the release).</summary>
    public void DropAt(int id, Vector2 world)
    {
        var from = At(id);
        PickUp(id);
        for (var k = 1; k <= 4; k++) MoveTo(Vector2.Lerp(from, world, k / 4f));
        Release();
    }

    public void Drop(int id, int place) => DropAt(id, MatchScreen.PlaceAt(place));

    /// <summary>Half a second: a drop is judged, the turn passes and the switch guard is off again.</summary>
    public void Settle() => h.Run(0.5f);

    /// <summary>Moves written "piece>place", separated by spaces, each followed by a settle.</summary>
    public void Play(string moves)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = m.Split('>');
            Drop(int.Parse(parts[0]), int.Parse(parts[1]));
            Settle();
        }
    }

    /// <summary>All six pieces down without a line: side 1 on 1, 2, 6 and side 2 on 3, 4, 8; 5, 7 and 9 stay free.</summary>
    public const string Opening = "4>3 1>1 5>4 2>2 6>8 3>6";

    public void Dispose() => h.Dispose();
}
