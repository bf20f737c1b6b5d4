/*
 * Pairs the indices of ScreenId with a readable name and the Build method that makes the screen.
 * Code that only switches screens uses the index and does not depend on this table or the screen
 * classes it pulls in.
 */
using Threemill.Platform;
using Threemill.Screens;

namespace Threemill.Shell;

/// <summary>The screens' builders by index (<see cref="ScreenId"/>); only the window host and the tests load them.</summary>
public static class ScreenTable
{
    /// <summary>
    /// Build methods are passed as delegates, so creating the list builds no screen. A new index in
    /// ScreenId needs a row here too.
    /// </summary>
    public static readonly IReadOnlyList<ScreenEntry> All =
    [
        new(ScreenId.Account, "account screen", AccountScreen.Build),
        new(ScreenId.Home, "home screen", HomeScreen.Build),
        new(ScreenId.Screen2, "screen 2", PracticeScreen.Build),
        new(ScreenId.Match, "match screen", MatchScreen.Build),
        new(ScreenId.Interrupted, "interrupted-match screen", InterruptedScreen.Build),
        new(ScreenId.Winner, "winner's screen", WinnerScreen.Build),
        new(ScreenId.OfflineGame, "offline game screen", OfflineScreen.Build),
        new(ScreenId.Profile, "profile screen", ProfileScreen.Build),
        new(ScreenId.Redeem, "redeem screen", RedeemScreen.Build),
        new(ScreenId.Video, "video screen", VideoScreen.Build),
        new(ScreenId.Leaderboard, "leaderboard screen", LeaderboardScreen.Build),
        new(ScreenId.History, "history screen", HistoryScreen.Build),
    ];
}
