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

/// <summary>The values of a piece's <see cref="touchc.mai"/>.</summary>
public static class PieceHold
{
    /// <summary>Nobody holds it.</summary>
    public const int Free = 0;
    /// <summary>Dragged here or on the other device: a place under it frees itself.</summary>
    public const int Held = 1;
}

/// <summary>The values of a piece's <see cref="touchc.inp"/>, the snap decision's latch.</summary>
public static class SnapLatch
{
    /// <summary>Never touched since the piece was made.</summary>
    public const int Unset = 0;
    /// <summary>The next <see cref="touchc.looper"/> call decides.</summary>
    public const int Decides = 1;
    /// <summary>Decided: later calls return the latched result.</summary>
    public const int Decided = 6;
}

/// <summary>The values of a piece's <see cref="touchc.co"/>.</summary>
public static class DropVerdict
{
    /// <summary>No place accepted the piece since its drag started.</summary>
    public const int None = 0;
    /// <summary>A place accepted it.</summary>
    public const int Accepted = 1;
}

/// <summary>The values of a piece's <see cref="touchc.dis"/>, and what <see cref="touchc.maint"/> tells the place holding it.</summary>
public static class FirstHold
{
    /// <summary><see cref="touchc.dis"/>: no place has held the piece yet.</summary>
    public const int Pending = 0;
    /// <summary><see cref="touchc.dis"/>: a place has held it (its body is out of the simulation).</summary>
    public const int Done = 1;
    /// <summary><see cref="touchc.maint"/>: the place frees itself (the piece is held).</summary>
    public const int Frees = 0;
    /// <summary><see cref="touchc.maint"/>: the place records its first hold of the piece.</summary>
    public const int Records = 6;
}
