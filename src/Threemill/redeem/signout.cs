using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Redeem;

/// <summary>Signs the player out and goes back to the account screen, which then stays up at the next launch.</summary>
public sealed class signout : Behaviour
{
    public void logout()
    {
        device.prefs.SetInt(Keys.pot, 0);
        device.auth.SignOut();
        device.LoadScreen(ScreenTable.account);
    }
}
