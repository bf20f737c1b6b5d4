using System.Collections;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Turns;

/// <summary>What a decided line does, shared by the line checkers: the banner, the wait, the way out.</summary>
internal static class MatchEnd
{
    /// <summary>A line of the local side is this device's win; any other side's is its loss.</summary>
    public static void Decide(Behaviour checker, int side, GameObject? winner, GameObject? looser, Func<IEnumerator> auth, Func<IEnumerator> lost)
    {
        if (side == checker.device.prefs.GetInt(Keys.swapid))
        {
            winner?.SetActive(true);
            checker.StartCoroutine(auth());
        }
        else
        {
            looser?.SetActive(true);
            checker.StartCoroutine(lost());
        }
    }

    public static IEnumerator Win(Device device, GameObject? winner, GameObject? looser, float wait)
    {
        yield return wait;
        winner?.SetActive(false);
        looser?.SetActive(false);
        device.rooms.Disconnect();
        device.LoadScreen(ScreenTable.winner);
    }

    public static IEnumerator Loss(Device device, GameObject? winner, GameObject? looser)
    {
        yield return 3f;
        device.rooms.Disconnect();
        winner?.SetActive(false);
        looser?.SetActive(false);
        device.LoadScreen(ScreenTable.home);
    }
}
