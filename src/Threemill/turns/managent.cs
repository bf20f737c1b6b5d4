using System.Collections;
using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// Whose turn it is: runs the turn timer on the bar of the side to move, unlocks that side's pieces
/// on the device that owns them, and when the turn ends during a drag asks every device to put the
/// dragged piece back ("validate" for side 1's pieces, "validate1" for side 2's).
/// </summary>
public sealed class managent : Behaviour
{
    public Vector2 initial;
    public int ena = TurnDrag.Held;
    public int which;
    public UiImage? coin1, coin2;
    public float maxtime;
    public float lefttime;
    public GameObject? q1, q2, q3;
    public GameObject? f1, f2, f3;
    public GameObject? online;
    public int poda;
    public int chose;
    public GameObject? a1, a2, a3, b1, b2, b3, c1, c2, c3;
    public int wep;
    public int choos;
    /// <summary>Not 0 while the match waits (the other player's connection dropped): the turn's time stands still.</summary>
    public int pause;
    /// <summary>Moves made so far, placements included: turns passed by a place before the time ran out.</summary>
    public int moves;

    public override void Update()
    {
        if (pause != 0) return;
        if (lefttime > 0f)
        {
            var bar = chose switch { 2 => coin2, 1 => coin1, _ => null };
            if (bar is null) return;
            lefttime -= Device.Time.DeltaTime;
            bar.FillAmount = lefttime / maxtime;
        }
        else
        {
            swaping();
        }
    }

    /// <summary>Passes the turn; a second call within 0.25 s of a switch does nothing.</summary>
    public void swaping()
    {
        if (wep != 0) return;
        // Time left means a place passed the turn: a move. A turn that timed out is none.
        if (lefttime > 0f && chose is 1 or 2) moves++;
        if (chose == 1)
        {
            wep = 1;
            Show(coin2, true);
            coins2ena();
            coins1dis();
            chose = 2;
            lefttime = maxtime;
            SetIde(Announce.Release);
            if (coin1 is not null) coin1.FillAmount = 1f;
            Show(coin1, false);
            if (choos == 0) SendValidate(ena, which);
        }
        else if (chose == 2)
        {
            wep = 1;
            Show(coin1, true);
            coins1ena();
            coins2dis();
            chose = 1;
            lefttime = maxtime;
            SetIde(Announce.Release);
            if (coin2 is not null) coin2.FillAmount = 1f;
            Show(coin2, false);
            if (choos == 0) SendValidate1(ena, which);
        }
        else
        {
            return;
        }
        poda = ForcedReturn.None;
        StartCoroutine(GuardOff());
    }

    public void coins1ena() => SetSide(1, PieceState.Touchable, q1, q2, q3);
    public void coins1dis() => SetSide(1, PieceState.Locked, q1, q2, q3);
    public void coins2ena() => SetSide(2, PieceState.Touchable, f1, f2, f3);
    public void coins2dis() => SetSide(2, PieceState.Locked, f1, f2, f3);

    /// <summary>Handler of "validate": the sender's turn ended while it dragged piece <paramref name="b"/> of side 1.</summary>
    [Remote]
    public void validate(int a, int b) => ForceBack(a, b, b switch { 1 => q1, 2 => q2, 3 => q3, _ => null });

    /// <summary>Handler of "validate1": the same for side 2's pieces.</summary>
    [Remote]
    public void validate1(int a, int b) => ForceBack(a, b, b switch { 4 => f1, 5 => f2, 6 => f3, _ => null });

    void ForceBack(int a, int b, GameObject? piece)
    {
        if (a != TurnDrag.Held || b == 0) return;
        poda = ForcedReturn.Done;
        if (piece?.GetComponent<touchc>() is not { } c) return;
        c.moveAllowed = false;
        c.each = PieceState.ReturnDone;
        c.mai = PieceHold.Free;
        SetIde(Announce.Release);
        piece.Transform.Position = initial;
        which = 0;
    }

    /// <summary>Every place stops scanning and polls the collider it last found.</summary>
    public void placer()
    {
        foreach (var o in Places())
            if (o?.GetComponent<pl>() is { } p) p.i = 6;
    }

    public void dep()
    {
        foreach (var o in Places())
            o?.GetComponent<pl>()?.deplacer();
    }

    GameObject?[] Places() => [a1, a2, a3, b1, b2, b3, c1, c2, c3];

    void SetSide(int side, int state, GameObject? p1, GameObject? p2, GameObject? p3)
    {
        if (Device.Prefs.GetInt(Keys.swapid) != side) return;
        SetEach(p1, state);
        SetEach(p2, state);
        SetEach(p3, state);
    }

    static void SetEach(GameObject? piece, int state)
    {
        if (piece?.GetComponent<touchc>() is { } c) c.each = state;
    }

    static void Show(UiImage? bar, bool shown) => bar?.GameObject.SetActive(shown);

    void SetIde(int value)
    {
        if (online?.GetComponent<olinetouch>() is { } o) o.ide = value;
    }

    IEnumerator GuardOff()
    {
        yield return 0.25f;
        wep = 0;
    }

    // --- Room service ---------------------------------------------------------------

    void SendValidate(int a, int b) => GameObject.GetComponent<NetView>()?.RPC(nameof(validate), a, b);

    void SendValidate1(int a, int b) => GameObject.GetComponent<NetView>()?.RPC(nameof(validate1), a, b);
}
