using System.Numerics;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>View only: a piece under the finger (or the other player's) is drawn above the rest, a touch larger.</summary>
public sealed class PieceLift : Behaviour
{
    public touchc? piece;
    public Sprite? face, rim;
    const float Lifted = 1.12f;
    Vector2 faceSize, rimSize;

    public override void Start()
    {
        if (face is not null) faceSize = face.Size;
        if (rim is not null) rimSize = rim.Size;
    }

    public override void Update()
    {
        if (piece is null || face is null || rim is null) return;
        var up = piece.moveAllowed || piece.mai == PieceHold.Held;
        face.Order = up ? MatchScreen.LiftedOrder : MatchScreen.PieceOrder;
        rim.Order = face.Order + 1;
        face.Size = up ? faceSize * Lifted : faceSize;
        rim.Size = up ? rimSize * Lifted : rimSize;
    }
}
