using Threemill.Platform;

namespace Threemill.Watching;

/// <summary>On a player's match screen: how many watch the match, "2 watching"; nothing while nobody does.</summary>
public sealed class watchcount : Behaviour
{
    public UiText? text;

    public override void Update()
    {
        if (text is not null) text.Text = SpectatorWire.WatchingText(Device.Rooms.Watchers);
    }
}
