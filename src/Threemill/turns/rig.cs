using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// Half of the placement guard: notices when its three pieces have all been held once (a first
/// hold takes a piece out of the simulation).
/// </summary>
public sealed class rig : Behaviour
{
    public GameObject? c1, c2, c3;
    public bool deter;

    Rigidbody2D? r1, r2, r3;

    public override void Start()
    {
        r1 = c1?.GetComponent<Rigidbody2D>();
        r2 = c2?.GetComponent<Rigidbody2D>();
        r3 = c3?.GetComponent<Rigidbody2D>();
    }

    public override void Update()
    {
        if (!Simulated(r1) && !Simulated(r2) && !Simulated(r3)) deter = true;
    }

    /// <summary>Puts the three bodies back into the simulation.</summary>
    public void make()
    {
        Simulate(r1, true);
        Simulate(r2, true);
        Simulate(r3, true);
    }

    public void dis()
    {
        Simulate(r1, false);
        Simulate(r2, false);
        Simulate(r3, false);
        deter = false;
    }

    static bool Simulated(Rigidbody2D? b) => b is not null && b.Simulated;

    static void Simulate(Rigidbody2D? b, bool on)
    {
        if (b is not null && b.Simulated != on) b.Simulated = on;
    }
}
