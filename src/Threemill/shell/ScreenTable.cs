using Threemill.Platform;
using Threemill.Screens;

namespace Threemill.Shell;

/// <summary>The screens, loaded by index; the leaderboard came as screen 10 and the match history as screen 11.</summary>
public static class ScreenTable
{
    public const int account = 0, home = 1, screen2 = 2, match = 3, interrupted = 4, winner = 5,
        offlineGame = 6, profile = 7, redeem = 8, video = 9, leaderboard = 10, history = 11;

    public static readonly IReadOnlyList<ScreenEntry> all =
    [
        new(account, "account screen", AccountScreen.Build),
        new(home, "home screen", HomeScreen.Build),
        new(screen2, "screen 2", PracticeScreen.Build),
        new(match, "match screen", MatchScreen.Build),
        new(interrupted, "interrupted-match screen", InterruptedScreen.Build),
        new(winner, "winner's screen", WinnerScreen.Build),
        new(offlineGame, "offline game screen", OfflineScreen.Build),
        new(profile, "profile screen", ProfileScreen.Build),
        new(redeem, "redeem screen", RedeemScreen.Build),
        new(video, "video screen", VideoScreen.Build),
        new(leaderboard, "leaderboard screen", LeaderboardScreen.Build),
        new(history, "history screen", HistoryScreen.Build),
    ];
}
