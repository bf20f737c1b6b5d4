using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>Screen 3: the board, the pieces, the timer bars and the banners.</summary>
public static class MatchScreen
{
    public static void Build(Screen s)
    {
        s.background = Theme.Background;
        Theme.Camera(s);
        Theme.Title(s, "Match");
    }
}
