using System.Globalization;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// A match whose other player's connection dropped: the notice with the service's wait counting down, the turn's time
/// and this device's pieces held still, and then either the match going on where it stood (the player came back) or
/// the win by forfeit. The same for this device's own connection: held still while it takes its place back, lost
/// when it cannot.
/// </summary>
public sealed class absent : Behaviour, IRoomCallbacks
{
    public const int Playing = 0, OtherAway = 1, SelfAway = 2;

    public int state;
    /// <summary>Seconds left of the service's wait for the other player.</summary>
    public float left;
    public managent? turns;
    public finish? end;
    public touchc?[] pieces = new touchc?[7];
    public GameObject? notice;
    public UiText? text;
    /// <summary>The pieces' states when the wait began, given back when the match goes on.</summary>
    public int[] kept = new int[7];

    public override void Start() => notice?.SetActive(false);

    public override void Update()
    {
        // Ended while waiting (the service's word came first): nothing is held any more.
        if (state != Playing && end is not null && end.over != finish.Playing)
        {
            state = Playing;
            notice?.SetActive(false);
            return;
        }
        if (state != OtherAway) return;
        left = MathF.Max(0f, left - Device.Time.DeltaTime);
        Say($"Opponent disconnected — waiting {MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture)} s");
    }

    public void OnPlayerAway(string playerId, int seconds)
    {
        if (playerId == Device.Rooms.LocalPlayerId) return;
        left = seconds;
        Hold(OtherAway);
        Say($"Opponent disconnected — waiting {seconds.ToString(CultureInfo.InvariantCulture)} s");
    }

    public void OnPlayerBack(string playerId)
    {
        if (state == OtherAway) Resume();
    }

    public void OnPlayerGone(string playerId)
    {
        if (state != OtherAway) return;
        Resume();
        end?.Win(MatchEnds.Text(MatchEnds.Dropped, 3 - Device.Prefs.GetInt(Economy.Keys.swapid)));
    }

    public void OnConnectionLost()
    {
        Hold(SelfAway);
        Say("Connection lost — reconnecting…");
    }

    public void OnRejoined()
    {
        if (state == SelfAway) Resume();
    }

    public void OnRejoinFailed()
    {
        if (state != SelfAway) return;
        Resume();
        end?.Lose();
    }

    void Hold(int why)
    {
        if (end is not null && end.over != finish.Playing) return;
        if (state == Playing)
        {
            for (var id = 1; id <= 6; id++)
            {
                if (pieces[id] is not { } p) continue;
                kept[id] = p.each;
                // A piece in a finger stops where it is and follows the finger again once the match goes on.
                if (p.each == PieceState.Touchable) p.each = PieceState.Locked;
            }
        }
        state = why;
        if (turns is not null) turns.pause = 1;
        end?.controls?.SetActive(false);
        notice?.SetActive(true);
    }

    void Resume()
    {
        var was = state;
        state = Playing;
        notice?.SetActive(false);
        if (was == Playing || (end is not null && end.over != finish.Playing)) return;
        for (var id = 1; id <= 6; id++)
            if (pieces[id] is { } p && p.each == PieceState.Locked && kept[id] == PieceState.Touchable) p.each = PieceState.Touchable;
        if (turns is not null) turns.pause = 0;
        end?.controls?.SetActive(true);
    }

    void Say(string line)
    {
        if (text is not null) text.Text = line;
    }
}
