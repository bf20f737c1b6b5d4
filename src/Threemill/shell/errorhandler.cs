using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>Marks that the player entered the offline game, for the advert that may close later.</summary>
public sealed class errorhandler : Behaviour
{
    public override void Start() => Device.Prefs.SetInt(Keys.offline, 1);
}
