using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>Which side this device plays and whose turn it is, in words, every frame.</summary>
public sealed class sides : Behaviour
{
    public managent? turns;
    /// <summary>"You are Blue".</summary>
    public UiText? mine;
    /// <summary>The captions of the two turn bars: "Your turn" on this device's bar, "Red to move" on the other's.</summary>
    public UiText? caption1, caption2;
    /// <summary>Once the match has ended nobody is to move: both captions say so.</summary>
    public finish? end;

    public static string Name(int side) => side == 1 ? "Red" : "Blue";

    public override void Update()
    {
        var side = Device.Prefs.GetInt(Keys.swapid);
        if (side is not (1 or 2)) return;
        if (mine is not null) mine.Text = "You are " + Name(side);
        if (end is not null && end.over != finish.Playing)
        {
            if (caption1 is not null) caption1.Text = "Match over";
            if (caption2 is not null) caption2.Text = "Match over";
            return;
        }
        if (caption1 is not null) caption1.Text = side == 1 ? "Your turn" : Name(1) + " to move";
        if (caption2 is not null) caption2.Text = side == 2 ? "Your turn" : Name(2) + " to move";
    }
}
