namespace Threemill.Shell;

/// <summary>
/// The screens' indices, which every load uses; the leaderboard came as screen 10 and the match history as
/// screen 11. Controllers
/// name screens by these alone, so they need nothing of the screens' builders (<see cref="ScreenTable"/>).
/// The match screen's index is the wire contract's: loading it is what starts a paid match on the service.
/// </summary>
public static class ScreenId
{
    public const int Account = 0, Home = 1, Screen2 = 2, Match = MatchWire.MatchScreen, Interrupted = 4, Winner = 5,
        OfflineGame = 6, Profile = 7, Redeem = 8, Video = 9, Leaderboard = 10, History = 11;
}
