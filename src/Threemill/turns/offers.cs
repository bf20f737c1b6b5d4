using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// Resigning and offering a draw. Each goes through a confirmation on this device, then to both devices as its own
/// message ("resign", "offer", "answer", each with the sender's side, and "limit" when the move limit is reached), on their own networked object, which a device
/// that does not know them ignores. A resignation is the resigner's loss and the other's win; an offer shows on the
/// other device until it is accepted (a draw on both) or declined (play goes on).
/// </summary>
public sealed class offers : Behaviour
{
    /// <summary>What this device shows: nothing asked, a confirmation, an offer of its own out, the other's offer in.</summary>
    public const int None = 0, ConfirmResign = 1, ConfirmOffer = 2, Offered = 3, Incoming = 4;

    public int ask;
    public finish? end;
    public GameObject? confirm;
    public UiText? question;
    public UiText? yesCaption;
    public GameObject? incoming;
    public UiText? incomingText;
    /// <summary>A short line under the controls: an offer out, or declined.</summary>
    public UiText? note;

    int side => Device.Prefs.GetInt(Keys.swapid);

    public override void Start()
    {
        confirm?.SetActive(false);
        incoming?.SetActive(false);
    }

    public override void Update()
    {
        // The match ended or stands still: nothing left to confirm or answer.
        if (end is not null && (end.over != finish.Playing || end.controls?.ActiveSelf == false))
        {
            if (ask is ConfirmResign or ConfirmOffer or Incoming) Show(None);
        }
    }

    // --- Controls of the match screen ------------------------------------------------

    public void resignpressed() => Show(ConfirmResign);

    public void drawpressed()
    {
        if (ask != Offered) Show(ConfirmOffer);
    }

    public void yes()
    {
        switch (ask)
        {
            case ConfirmResign:
                Show(None);
                Send(nameof(resign), side);
                break;
            case ConfirmOffer:
                Show(Offered);
                Say("Draw offered — waiting for the answer");
                Send(nameof(offer), side);
                break;
        }
    }

    public void no() => Show(None);

    public void accept()
    {
        if (ask != Incoming) return;
        Show(None);
        Send(nameof(answer), side, true);
    }

    public void decline()
    {
        if (ask != Incoming) return;
        Show(None);
        Send(nameof(answer), side, false);
    }

    // --- Messages, on both devices (the sender's copy runs inside the send) ------------

    /// <summary>The player of side <paramref name="from"/> resigned.</summary>
    [Remote]
    public void resign(int from)
    {
        if (from == side) end?.Lose();
        else end?.Win(MatchEnds.Text(MatchEnds.Resigned, from));
    }

    /// <summary>The player of side <paramref name="from"/> offers a draw.</summary>
    [Remote]
    public void offer(int from)
    {
        if (from == side || end is not null && end.over != finish.Playing) return;
        if (incomingText is not null) incomingText.Text = OtherName(from) + " offers a draw";
        Show(Incoming);
    }

    /// <summary>The player of side <paramref name="from"/> answered the other's offer.</summary>
    [Remote]
    public void answer(int from, bool yes)
    {
        if (yes)
        {
            Show(None);
            end?.Draw("Both players agreed to a draw.");
            return;
        }
        if (from != side)
        {
            Show(None);
            Say("Draw declined — play on");
        }
    }

    /// <summary>A device reached the move limit after <paramref name="moves"/> moves.</summary>
    [Remote]
    public void limit(int moves) => end?.Limit(moves);

    public void SendLimit(int moves)
    {
        // With nobody to tell, this board ends it alone.
        if (Device.Rooms.InRoom) Send(nameof(limit), moves);
        else limit(moves);
    }

    /// <summary>The other player's display name as the room knows it, or their side's colour when it has none.</summary>
    string OtherName(int from)
    {
        var name = Device.Rooms.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal)?.NickName;
        return string.IsNullOrWhiteSpace(name) ? sides.Name(from) : name;
    }

    void Show(int what)
    {
        ask = what;
        confirm?.SetActive(what is ConfirmResign or ConfirmOffer);
        incoming?.SetActive(what == Incoming);
        if (what == ConfirmResign)
        {
            if (question is not null) question.Text = $"Resign this match?\nThe other player wins, and your {Device.Settings.Fee} coins go.";
            if (yesCaption is not null) yesCaption.Text = "Resign";
        }
        else if (what == ConfirmOffer)
        {
            if (question is not null) question.Text = "Offer a draw?\nIf it is accepted, both entry fees come back.";
            if (yesCaption is not null) yesCaption.Text = "Offer";
        }
        if (what != Offered) Say("");
    }

    void Say(string line)
    {
        if (note is not null) note.Text = line;
    }

    void Send(string message, params object[] args) => GameObject.GetComponent<NetView>()?.RPC(message, args);
}
