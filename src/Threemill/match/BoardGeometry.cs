using System.Numerics;

namespace Threemill.Match;

/// <summary>
/// Where the board's places and the pieces' trays are, in world units (side 1's tray above the board, side 2's
/// below it). The board sits around (5, 5) rather than the origin: a piece whose drag started on an axis is
/// never put back, so no place and no tray slot may have a coordinate of 0. Places are 1.75 apart and pieces
/// have a radius of 0.36, so a place's 0.5 circle reaches a piece whose centre is within 0.86 of its own and
/// never one resting on a neighbouring place.
/// </summary>
public static class BoardGeometry
{
    public const float Spacing = 1.75f;
    public const float PieceRadius = 0.36f;
    public static readonly Vector2 Center = new(5f, 5f);
    public const float Side1TrayY = 8.45f, Side2TrayY = 1.55f;
    static readonly float[] TrayX = [4.0f, 5.0f, 6.0f];

    /// <summary>Place <paramref name="a"/> (1 to 9, row by row from the top) in world units.</summary>
    public static Vector2 PlaceAt(int a)
    {
        var col = (a - 1) % 3 - 1;
        var row = (a - 1) / 3 - 1;
        return Center + new Vector2(col * Spacing, -row * Spacing);
    }

    /// <summary>Where piece <paramref name="id"/> (1 to 6) waits before its first move.</summary>
    public static Vector2 TrayAt(int id) =>
        new(TrayX[(id - 1) % 3], id <= 3 ? Side1TrayY : Side2TrayY);
}
