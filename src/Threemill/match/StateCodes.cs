namespace Threemill.Match;

/// <summary>The values of a piece's <see cref="touchc.each"/>.</summary>
public static class PieceState
{
    /// <summary>A touch that begins on it drags it.</summary>
    public const int Touchable = 0;
    /// <summary>Just let go here; the places are judging the drop.</summary>
    public const int Released = 1;
    /// <summary>Not this side's turn, or the other device is dragging it.</summary>
    public const int Locked = 2;
    /// <summary>Put back by the other device's refusal; its return is done.</summary>
    public const int ReturnDone = 3;
    /// <summary>Let go on the other device.</summary>
    public const int ReleasedElsewhere = 6;
}

/// <summary>The values of <see cref="olinetouch.ide"/>: what the board announces with "n" this frame.</summary>
public static class Announce
{
    /// <summary>A release (or a turn switch).</summary>
    public const int Release = 0;
    /// <summary>Piece ids 1 to 6: that piece was picked up here.</summary>
    public const int FirstPiece = 1, LastPiece = 6;
    /// <summary>Nothing to announce.</summary>
    public const int Nothing = 9;

    public static bool IsPiece(int ide) => ide is >= FirstPiece and <= LastPiece;
}
