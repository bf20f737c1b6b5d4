using Threemill.Platform;

namespace Threemill.Match;

/// <summary>
/// Which pieces are set down. Once all six are down after a lift, every empty place forgets the
/// piece it last counted, so a piece coming back to a place it left earlier counts as a new arrival.
/// </summary>
public sealed class boardhelper : Behaviour
{
    public GameObject?[] results = new GameObject?[9];
    public int[] addresses = new int[7];
    public int avg = 3;
    public int i;

    public override void Update()
    {
        var allDown = true;
        for (var k = 1; k <= 6; k++)
            if (addresses[k] != 1) { allDown = false; break; }
        if (allDown)
        {
            avg = 6;
            i = 0;
            return;
        }
        avg = 3;
        if (i <= 7) set();
    }

    public void inc(int addr) => addresses[addr] = 1;

    public void dec(int der) => addresses[der] = 0;

    /// <summary>Arms every place's reset latch; runs once per lift.</summary>
    public void set()
    {
        for (var k = 0; k < 9; k++)
            if (results[k]?.GetComponent<pl>() is { } place) place.j = 1;
        i = 9;
    }

    public void val()
    {
        for (var k = 0; k < 9; k++)
            if (results[k]?.GetComponent<pl>() is { } place && place.recive == 0) place.preve = 0;
    }
}
