namespace Threemill.Turns;

/// <summary>The values of the turn controller's <see cref="managent.ena"/>, also sent with "validate" and "validate1".</summary>
public static class TurnDrag
{
    /// <summary>No piece is held: a turn that ends now puts nothing back.</summary>
    public const int Idle = 0;
    /// <summary>A piece is held (<see cref="managent.which"/>): a turn that ends now puts it back.</summary>
    public const int Held = 1;
}

/// <summary>The values of the turn controller's <see cref="managent.poda"/>.</summary>
public static class ForcedReturn
{
    /// <summary>No piece was put back this turn.</summary>
    public const int None = 0;
    /// <summary>The turn's end put a piece back; its release must not put it back again.</summary>
    public const int Done = 1;
}
