using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>Screen 1: balance, play, rewards.</summary>
public static class HomeScreen
{
    public static void Build(Screen s)
    {
        s.background = Theme.Background;
        Theme.Camera(s);
        Theme.Title(s, "Threemill", "Home");
        PlaceholderScreens.ExitDialog(s);
    }
}
