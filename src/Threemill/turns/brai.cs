using System.Collections;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;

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
        own = gameObject.GetComponent<pl>();
        guard = man?.GetComponent<coin12>();
    }

    public override void Update()
    {
        if (own is null || guard is null || p1 is null || p2 is null) return;
        var r = own.recive;
        if (r != 0 && guard.mn == 2 && p1.recive == r && p2.recive == r && acces == 0) Decide(r);
    }

    void Decide(int r)
    {
        if (r == device.prefs.GetInt(Keys.swapid))
        {
            winner?.SetActive(true);
            StartCoroutine(auth());
        }
        else
        {
            looser?.SetActive(true);
            StartCoroutine(lost());
        }
    }

    public IEnumerator auth()
    {
        acces = 1;
        yield return 2f;
        winner?.SetActive(false);
        looser?.SetActive(false);
        Rooms.Disconnect(device);
        device.LoadScreen(ScreenTable.winner);
    }

    public IEnumerator lost()
    {
        acces = 1;
        yield return 3f;
        Rooms.Disconnect(device);
        winner?.SetActive(false);
        looser?.SetActive(false);
        device.LoadScreen(ScreenTable.home);
    }
}
