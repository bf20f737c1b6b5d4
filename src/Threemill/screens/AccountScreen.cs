using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>Screen 0: sign up, sign in, confirm the address.</summary>
public static class AccountScreen
{
    public static void Build(Screen s)
    {
        s.background = Theme.Background;
        Theme.Camera(s);
        Theme.Title(s, "Threemill", "Sign in to play");
    }
}
