using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>A stand-alone bar that drains once over <see cref="maxtime"/> seconds and never restarts.</summary>
public sealed class timemanage : Behaviour
{
    public UiImage? timebar;
    public float maxtime = 5.0f;
    public float lefttime;

    public override void Start()
    {
        timebar = GameObject.GetComponent<UiImage>();
        lefttime = maxtime;
    }

    public override void Update()
    {
        if (lefttime <= 0f) return;
        lefttime -= Device.Time.DeltaTime;
        if (timebar is not null) timebar.FillAmount = lefttime / maxtime;
    }
}
