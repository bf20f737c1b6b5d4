using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Match;

/// <summary>
/// The seat of a match still on, kept in the preferences from the match screen's start until the match ends, so an
/// app started again within the service's wait can take it back: the match, its room, this device's player id there,
/// and its side.
/// </summary>
public sealed record MatchSeat(string match, string room, string player, int side)
{
    public static void Keep(LocalPrefs prefs, MatchSeat seat) =>
        prefs.SetString(Keys.matchseat, string.Join('|', seat.match, seat.room, seat.player, seat.side));

    public static void Forget(LocalPrefs prefs) => prefs.SetString(Keys.matchseat, "");

    public static MatchSeat? Read(LocalPrefs prefs)
    {
        var parts = prefs.GetString(Keys.matchseat).Split('|');
        if (parts.Length != 4 || parts[0].Length == 0 || parts[1].Length == 0 || parts[3] is not ("1" or "2")) return null;
        return new MatchSeat(parts[0], parts[1], parts[2], parts[3][0] - '0');
    }
}

/// <summary>
/// On the home screen: an app that was closed during a match finds the match's seat kept, asks the service for it back
/// and, once back in the room, returns to the match screen, which takes the position from the service.
/// </summary>
public sealed class comeback : Behaviour, IRoomCallbacks
{
    /// <summary>Shown while the seat is being asked for.</summary>
    public GameObject? notice;
    public bool asking;

    public override void Start()
    {
        notice?.SetActive(false);
        var prefs = Device.Prefs;
        if (MatchSeat.Read(prefs) is not { } seat) return;
        // The version the home screen's matchmaking speaks: the service seats only a device that says it.
        Device.Rooms.GameVersion = GameObject.Screen.FindComponents<Matchmaking.Launcher>().FirstOrDefault()?.gameVersion ?? "1";
        if (seat.match != prefs.GetString(Keys.matchid) || Device.Rooms.IsConnected || !Device.Rooms.RejoinMatch(seat.room, seat.player, seat.match))
        {
            MatchSeat.Forget(prefs);
            return;
        }
        asking = true;
        notice?.SetActive(true);
    }

    public void OnRejoined()
    {
        if (!asking) return;
        asking = false;
        Device.Prefs.SetInt(Keys.rejoining, 1);
        Device.LoadScreen(Shell.ScreenId.Match);
    }

    public void OnRejoinFailed()
    {
        if (!asking) return;
        asking = false;
        notice?.SetActive(false);
        MatchSeat.Forget(Device.Prefs);
        Device.Rooms.Disconnect();
    }
}
