using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Turns;

/// <summary>
/// Nobody leaves or pauses a match alone: Back, Menu, Home and any change of the app's pause state
/// send "check", and every device that hears it goes to the interrupted-match screen through the
/// room's synchronised load. Menu and Home also close the app here, right after the send.
/// </summary>
public sealed class checker : Behaviour
{
    /// <summary>0: pausing or resuming the app sends "check"; anything else: it does not.</summary>
    public int cooschek;

    public override void Update()
    {
        // Held, not pressed: a key kept down sends once a frame until the screen has changed.
        var input = device.input;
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
    public void check(bool a) => device.rooms.LoadLevel(ScreenTable.interrupted);

    void Send() => gameObject.GetComponent<NetView>()?.RPC(nameof(check), true);
}
