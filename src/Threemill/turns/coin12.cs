using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>The placement guard: lines count (<see cref="mn"/> = 2) once all six pieces have been held.</summary>
public sealed class coin12 : Behaviour
{
    public GameObject? f, f2;
    public int mn;

    rig? left, right;

    public override void Start()
    {
        left = f?.GetComponent<rig>();
        right = f2?.GetComponent<rig>();
    }

    public override void Update()
    {
        if (left is null || right is null || !left.deter || !right.deter) return;
        left.make();
        right.make();
        mn = 2;
    }
}
