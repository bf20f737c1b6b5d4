using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>Marks, when its screen starts, how the current match ended (see <see cref="CoinNotes"/>).</summary>
public sealed class matchend : Behaviour
{
    public string how = "";

    public override void Start() => CoinNotes.Mark(Device.Prefs, how);
}
