using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Matchmaking;

/// <summary>
/// The rematch offer after a won match, under the loser's banner on the match screen and on the winner's screen. The
/// service opens the window as the match ends ("open"); a press asks ("ask") and the service answers: the presser
/// waits for the other ("waiting") or hears why not ("refused"), and the other player is told ("asked"), whose press
/// accepts. With both in, the service moves the two devices into a room of their own, takes both fees and says
/// "start": the match screen loads, with the sides swapped. The offer outlives the load of the winner's screen in the
/// local key "rematch"; it holds those screens where they are until it ends (<see cref="Holding"/>).
/// </summary>
public sealed class rematch : Behaviour
{
    /// <summary>No offer (none came, or it ended).</summary>
    public const int None = 0;
    /// <summary>The window is open; nobody pressed.</summary>
    public const int Offered = 1;
    /// <summary>This device pressed; the service's answer is on its way.</summary>
    public const int Asking = 2;
    /// <summary>The press counts; the other player has not pressed.</summary>
    public const int Waiting = 3;
    /// <summary>The other player pressed; a press here accepts.</summary>
    public const int Asked = 4;
    /// <summary>No rematch: the reason shows for a moment.</summary>
    public const int Over = 5;

    // A press sent inside the window waits this long past it for its answer: the service judged it inside.
    const float AnswerGrace = 5f;
    // How long the reason of a refusal stays before the screen moves on.
    const float ReasonSeconds = 2.5f;

    public int state;
    /// <summary>When the offer ends, on the device's clock.</summary>
    public double until;
    /// <summary>The other player's side in the match just ended.</summary>
    public int other;
    /// <summary>The button and the line; shown while there is an offer.</summary>
    public GameObject? panel;
    /// <summary>Rematch, or Accept: only there while a press can still count.</summary>
    public GameObject? button;
    public UiText? caption, line;
    /// <summary>The panel shows only while this shows (the loser's banner); null: always.</summary>
    public GameObject? onlyWith;
    /// <summary>What the offer replaces while it runs (the line that says home comes next).</summary>
    public GameObject? hidden;

    public override void Start()
    {
        Read();
        Show();
    }

    public override void Update()
    {
        if (state == None) return;
        var now = Device.Time.Now;
        if (now >= until + (state == Asking ? AnswerGrace : 0))
        {
            End();
            return;
        }
        if (state != Over && line is not null) line.Text = Line(Math.Max(0, (int)Math.Ceiling(until - now)));
        Show();
    }

    /// <summary>The offer shows under the loser's banner, which waits for it.</summary>
    public bool onBanner => state != None && onlyWith is { ActiveSelf: true };

    /// <summary>Whether the screen waits for the offer: one runs, or a press is waiting for its answer.</summary>
    public static bool Holding(Device device) =>
        device.Screen?.FindComponents<rematch>().FirstOrDefault() is { state: not None };

    /// <summary>The Rematch (or Accept) button: asks the service, which judges the press.</summary>
    public void press()
    {
        if (state is not (Offered or Asked)) return;
        if (!Device.Rooms.InRoom)
        {
            Refuse(RematchWire.Unavailable);
            return;
        }
        GameObject.GetComponent<NetView>()?.RPC(RematchWire.Ask);
        if (line is not null) line.Text = state == Asked ? "Starting the rematch\u2026" : "Asking\u2026";
        Set(Asking);
    }

    /// <summary>Home, beside the button on the loser's banner: the wait ends, and so does the room.</summary>
    public void leave()
    {
        End();
        Device.Rooms.Disconnect();
        Device.LoadScreen(ScreenId.Home);
    }

    /// <summary>This device's own press, run here inside the send: the service answers it.</summary>
    [Remote]
    public void ask()
    {
    }

    /// <summary>The service opened the window for <paramref name="seconds"/>.</summary>
    [Remote]
    public void open(int seconds)
    {
        if (seconds <= 0) return;
        other = 3 - Device.Prefs.GetInt(Keys.swapid);
        until = Device.Time.Now + seconds;
        Set(Offered);
    }

    /// <summary>The press counts; the player of <paramref name="side"/> has not pressed yet.</summary>
    [Remote]
    public void waiting(int side)
    {
        if (state is not (Asking or Offered)) return;
        other = side;
        Set(Waiting);
    }

    /// <summary>The player of <paramref name="side"/> wants a rematch: a press here accepts.</summary>
    [Remote]
    public void asked(int side)
    {
        if (state != Offered) return;
        other = side;
        Set(Asked);
    }

    /// <summary>No rematch, for the reason <paramref name="why"/> (<see cref="RematchWire"/>).</summary>
    [Remote]
    public void refused(int why) => Refuse(why);

    /// <summary>
    /// Both pressed: the service took both fees as a new match, in the rematch's room, with this device on
    /// <paramref name="side"/>. Its screen loads on that side rather than reading it from who is master: the role
    /// changes hands during play (a device that moves a piece asks for it), and the start is the service's word.
    /// </summary>
    [Remote]
    public void start(int side)
    {
        End();
        var prefs = Device.Prefs;
        prefs.SetInt(Keys.activator, 1);
        if (side is 1 or 2) prefs.SetString(Keys.givenside, $"{Device.Rooms.MatchId}:{side}");
        Device.LoadScreen(ScreenId.Match);
    }

    void Refuse(int why)
    {
        if (state == None) return;
        if (line is not null) line.Text = RematchWire.Why(why, other, Device.Settings.Fee);
        until = Device.Time.Now + ReasonSeconds;
        Set(Over);
    }

    string Line(int left) => state switch
    {
        Offered => $"Play again? {left} s",
        Waiting => $"{RematchWire.WaitingFor(other)} {left} s",
        Asked => $"{RematchWire.Wants(other)}. {left} s",
        _ => line?.Text ?? "",
    };

    void Set(int to)
    {
        state = to;
        if (caption is not null) caption.Text = to == Asked ? "Accept" : "Rematch";
        if (line is not null && to != Over && to != Asking) line.Text = Line(Math.Max(0, (int)Math.Ceiling(until - Device.Time.Now)));
        Keep();
        Show();
    }

    void End()
    {
        state = None;
        Device.Prefs.SetString(Keys.rematch, "");
        Show();
    }

    void Show()
    {
        var shown = state != None && (onlyWith is null || onlyWith.ActiveSelf);
        panel?.SetActive(shown);
        button?.SetActive(state is Offered or Asked);
        hidden?.SetActive(!shown);
    }

    // The offer is the match's: a key left by another match, or by a run before this one, names no match of this room.
    void Keep() => Device.Prefs.SetString(Keys.rematch, string.Join('|', Device.Rooms.MatchId,
        until.ToString("R", CultureInfo.InvariantCulture), other, state));

    void Read()
    {
        var parts = Device.Prefs.GetString(Keys.rematch).Split('|');
        if (parts.Length != 4 || parts[0].Length == 0 || parts[0] != Device.Rooms.MatchId || !Device.Rooms.InRoom
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var end)
            || !int.TryParse(parts[2], out var side) || !int.TryParse(parts[3], out var kept) || kept is < Offered or > Asked)
            return;
        (until, other) = (end, side);
        Set(kept);
        if (kept == Asking && line is not null) line.Text = "Asking\u2026";
    }
}
