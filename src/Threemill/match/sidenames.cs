using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Match;

/// <summary>
/// Puts each player's display name, as the room service knows it, beside their side's label. Done on the first
/// frame, once this device's side is known; a name too long for the margin is cut with an ellipsis.
/// </summary>
public sealed class sidenames : Behaviour
{
    /// <summary>The most letters shown of a name before it is cut.</summary>
    public const int Shown = 8;

    public Sprite? side1;
    public Sprite? side2;
    public bool done;

    public override void Update()
    {
        if (done) return;
        var side = Device.Prefs.GetInt(Keys.swapid);
        if (side is not (1 or 2) || Device.Rooms.CurrentRoom is not { } room) return;
        done = true;
        var local = Device.Rooms.LocalPlayer;
        var other = room.Players.FirstOrDefault(p => !p.IsLocal);
        Set(side == 1 ? side1 : side2, local.NickName);
        Set(side == 1 ? side2 : side1, other?.NickName ?? "");
    }

    static void Set(Sprite? label, string name)
    {
        if (label is null) return;
        label.Label = name.Length <= Shown ? name : name[..(Shown - 1)] + "\u2026";
    }
}
