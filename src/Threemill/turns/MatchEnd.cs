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

    /// <summary>
    /// Tells the service at once that this device lost, so the winner's claim finds the report. The answer is not
    /// waited for: the home screen confirms the loss again under the same key, which the service answers alike.
    /// </summary>
    static void ReportLoss(Device device)
    {
        var match = device.prefs.GetString(Keys.matchid);
        if (match.Length == 0) return;
        var log = device.log;
        device.coins.SendAsync(CoinOps.Loss, new Dictionary<string, string> { [CoinWire.MatchMember] = match }, CoinOps.Loss + "-" + match)
            .ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) log.Warning($"loss not reported yet: {t.Exception?.GetBaseException().Message ?? "canceled"}");
            }, TaskScheduler.Default);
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
        ReportLoss(device);
        yield return 3f;
        device.rooms.Disconnect();
        winner?.SetActive(false);
        looser?.SetActive(false);
        device.LoadScreen(ScreenTable.home);
    }
}
