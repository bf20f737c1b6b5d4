using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>The exit dialog: Back shows its five objects; yes quits, no hides them again.</summary>
public sealed class loading : Behaviour
{
    public GameObject?[] exit = new GameObject?[5];

    public override void Update()
    {
        if (!Device.Input.GetKey(Key.Back)) return;
        for (var i = 0; i < 5; i++) exit[i]?.SetActive(true);
    }

    public void yes() => Device.Quit();

    public void no()
    {
        for (var i = 0; i < 5; i++) exit[i]?.SetActive(false);
    }
}
