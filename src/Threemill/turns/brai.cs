using System.Collections;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>Line checker for one outer line: its own place and <see cref="p1"/>, <see cref="p2"/>.</summary>
public sealed class brai : Behaviour
{
    public pl? p1, p2;
    public GameObject? man;
    public UiImage? img;
    public GameObject? winner, looser;
    public int acces;

    pl? own;
    coin12? guard;

    public override void Start()
    {
        own = GameObject.GetComponent<pl>();
        guard = man?.GetComponent<coin12>();
    }

    public override void Update()
    {
        if (own is null || guard is null || p1 is null || p2 is null) return;
        var r = own.recive;
        if (r != 0 && guard.mn == 2 && p1.recive == r && p2.recive == r && acces == 0) Decide(r);
    }

    void Decide(int r) => MatchEnd.Decide(this, r, winner, looser, auth, lost);

    /// <summary>The win: the banner for 2 s, then the winner's screen. Decided at once.</summary>
    public IEnumerator auth()
    {
        acces = 1;
        return MatchEnd.Win(Device, winner, looser, 2f);
    }

    /// <summary>The loss: the banner for 3 s, then the home screen. Decided at once.</summary>
    public IEnumerator lost()
    {
        acces = 1;
        return MatchEnd.Loss(Device, winner, looser);
    }
}
