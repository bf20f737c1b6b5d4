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
        var input = device.input;
        // The match is over and the loser's banner waits for a rematch: Back ends the wait, as the offer's Home does.
        if (input.GetKey(Key.Back) && gameObject.screen.FindComponents<Matchmaking.rematch>().FirstOrDefault() is { onBanner: true } offer)
        {
            offer.leave();
            return;
        }
        if (input.GetKey(Key.Back)) Send();
        if (input.GetKey(Key.Menu))
        {
            Send();
            device.Quit();
        }
        if (input.GetKey(Key.Home))
        {
            Send();
            device.Quit();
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
            device.LoadScreen(ScreenTable.interrupted);
            return;
        }
        var side = device.prefs.GetInt(Keys.swapid);
        gameObject.screen.FindComponents<finish>().FirstOrDefault()?.Win(MatchEnds.Text(MatchEnds.Left, 3 - side));
    }

    void Send()
    {
        leaving = true;
        Match.MatchSeat.Forget(device.prefs);
        gameObject.GetComponent<NetView>()?.RPC(nameof(check), true);
    }
}
