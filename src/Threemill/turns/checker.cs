using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Turns;

/// <summary>
/// Leaving a match: Back, Menu, Home and any change of the app's pause state send "check". The device that left goes
/// to the interrupted-match screen, and its entry fee goes with the match; the other device hears it as the match won
/// by forfeit (the service's referee pays that win). Menu and Home also close the app here, right after the send.
/// </summary>
public sealed class checker : Behaviour
{
    /// <summary>0: pausing or resuming the app sends "check"; anything else: it does not.</summary>
    public int cooschek;
    /// <summary>This device sent "check": the match was left here.</summary>
    public bool leaving;

    public override void Update()
    {
        // Held, not pressed: a key kept down sends once a frame until the screen has changed.
        var input = Device.Input;
        // The match is over and the loser's banner waits for a rematch: Back ends the wait, as the offer's Home does.
        if (input.GetKey(Key.Back) && GameObject.Screen.FindComponents<Matchmaking.rematch>().FirstOrDefault() is { onBanner: true } offer)
        {
            offer.leave();
            return;
        }
        if (input.GetKey(Key.Back)) Send();
        if (input.GetKey(Key.Menu))
        {
            Send();
            Device.Quit();
        }
        if (input.GetKey(Key.Home))
        {
            Send();
            Device.Quit();
        }
    }

    // Paused and resumed alike: coming back to a match that is still loaded sends again.
    public override void OnApplicationPause(bool paused)
    {
        if (cooschek == 0) Send();
    }

    /// <summary>Handler of "check", on every device of the match, the sender included.</summary>
    [Remote]
    public void check(bool a)
    {
        if (leaving)
        {
            // This device alone: the other plays the match out as its win.
            Device.LoadScreen(ScreenId.Interrupted);
            return;
        }
        var side = Device.Prefs.GetInt(Keys.swapid);
        GameObject.Screen.FindComponents<finish>().FirstOrDefault()?.Win(MatchEnds.Text(MatchEnds.Left, 3 - side));
    }

    void Send()
    {
        leaving = true;
        Match.MatchSeat.Forget(Device.Prefs);
        GameObject.GetComponent<NetView>()?.RPC(nameof(check), true);
    }
}
