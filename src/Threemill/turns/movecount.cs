using System.Globalization;
using Threemill.Platform;

namespace Threemill.Turns;

/// <summary>
/// The count of moves made toward the service's move limit, at which the match ends drawn: "Moves 12/60". Says
/// nothing while there is no limit.
/// </summary>
public sealed class movecount : Behaviour
{
    public managent? turns;
    public UiText? text;

    public override void Update()
    {
        if (text is null || turns is null) return;
        var limit = Device.Settings.MoveLimit;
        text.Text = limit > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Moves {Math.Min(turns.moves, limit)}/{limit}")
            : "";
    }
}
