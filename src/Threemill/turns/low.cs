using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>Holds the two bars for the layout; it has no behaviour of its own.</summary>
public sealed class low : Behaviour
{
    public GameObject? coin1, coin2;
    public int law;
}
