using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>A probe: says it is alive every frame and whenever something enters its trigger.</summary>
public sealed class test : Behaviour
{
    public const string Line = "test probe";

    public override void Update() => Device.Log.Info(Line);

    public override void OnTriggerEnter2D(Collider2D other) => Device.Log.Info(Line);
}
