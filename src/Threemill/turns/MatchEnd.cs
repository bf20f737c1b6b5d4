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
        var end = checker.GameObject.Screen.FindComponents<finish>().FirstOrDefault();
        // A match already ended another way (a resignation, a forfeit, a draw) has no line to decide any more.
        if (end is not null && !end.Line(side)) return;
        if (side == checker.Device.Prefs.GetInt(Keys.swapid))
        {
            finish.Said(checker.Device, MatchEnds.Text(MatchEnds.Line, 3 - side));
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
    static void ReportLoss(Device device) => Report(device, CoinOps.Loss);

    /// <summary>The same at once for a draw: the second of the two reports gives both fees back.</summary>
    static void Report(Device device, string operation)
    {
        var match = device.Prefs.GetString(Keys.matchid);
        if (match.Length == 0) return;
        var log = device.Log;
        device.Coins.SendAsync(operation, new Dictionary<string, string> { [CoinWire.MatchMember] = match }, operation + "-" + match)
            .ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) log.Warning($"{operation} not reported yet: {t.Exception?.GetBaseException().Message ?? "canceled"}");
            }, TaskScheduler.Default);
    }

    /// <summary>
    /// A drawn match: the fee is asked back (now, and again by the home screen under the same key), the result shows
    /// for a moment, then home.
    /// </summary>
    public static IEnumerator Draw(Device device, GameObject? drawn)
    {
        // The refund is marked before the fee's mark goes, so an app closed in between still asks for it.
        device.Prefs.SetInt(Keys.drawn, 1);
        device.Prefs.SetInt(Keys.youlost, 0);
        Report(device, CoinOps.Draw);
        yield return 3f;
        device.Rooms.Disconnect();
        drawn?.SetActive(false);
        device.LoadScreen(ScreenId.Home);
    }

    public static IEnumerator Win(Device device, GameObject? winner, GameObject? looser, float wait)
    {
        yield return wait;
        winner?.SetActive(false);
        looser?.SetActive(false);
        // The winner's screen offers the rematch: the room stays until the offer ends.
        if (!Matchmaking.rematch.Holding(device)) device.Rooms.Disconnect();
        device.LoadScreen(ScreenId.Winner);
    }

    public static IEnumerator Loss(Device device, GameObject? winner, GameObject? looser)
    {
        CoinNotes.Mark(device.Prefs, CoinNotes.Lost);
        ReportLoss(device);
        yield return 3f;
        // A rematch on offer keeps the banner up until it ends; Home ends it at once.
        while (Matchmaking.rematch.Holding(device)) yield return 0.1f;
        device.Rooms.Disconnect();
        winner?.SetActive(false);
        looser?.SetActive(false);
        device.LoadScreen(ScreenId.Home);
    }
}
