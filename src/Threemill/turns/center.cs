using System.Collections;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// Line checker on the centre place: the four lines through it, each held as its two ends (f1 with l3, f2 with l2,
/// f3 with l1, m1 with m3), as the match screen takes them from <see cref="MatchRules.Lines"/>.
/// </summary>
public sealed class center : Behaviour
{
    public pl? f1, f2, f3;
    public pl? m1, m3;
    public pl? l1, l2, l3;
    public int acces;
    public GameObject? man;
    public GameObject? winner, looser;

    pl? own;
    coin12? guard;

    public override void Start()
    {
        own = GameObject.GetComponent<pl>();
        guard = man?.GetComponent<coin12>();
    }

    public override void Update()
    {
        if (own is null || guard is null) return;
        var r = own.recive;
        if (r == 0 || guard.mn != 2) return;
        if ((Holds(f1, l3, r) || Holds(f2, l2, r)) && acces == 0) Decide(r);
        if (Holds(f3, l1, r) && acces == 0) Decide(r);
        if (Holds(m1, m3, r) && acces == 0) Decide(r);
    }

    static bool Holds(pl? p, pl? q, int r) => p is not null && q is not null && p.recive == r && q.recive == r;

    void Decide(int r) => MatchEnd.Decide(this, r, winner, looser, auth, lost);

    /// <summary>The win: the banner for 3 s, then the winner's screen. Decided at once.</summary>
    public IEnumerator auth()
    {
        acces = 1;
        return MatchEnd.Win(Device, winner, looser, 3f);
    }

    /// <summary>The loss: the banner for 3 s, then the home screen. Decided at once.</summary>
    public IEnumerator lost()
    {
        acces = 1;
        return MatchEnd.Loss(Device, winner, looser);
    }
}
