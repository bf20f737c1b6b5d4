using Threemill.Server.Data;

namespace Threemill.Server.Rooms;

/// <summary>
/// A player's balance as the coin service last committed it, read by the room service to say why a rematch cannot be
/// had before it asks for the fees (which the coin service checks again, and which alone decide).
/// </summary>
public interface IPlayerBalances
{
    /// <summary>The balance; null when the player has no record.</summary>
    long? BalanceOf(string userId);
}

/// <summary>Balances from the player records, which the coin service updates only after each change has committed.</summary>
public sealed class RecordBalances(TreeService tree) : IPlayerBalances
{
    public long? BalanceOf(string userId) => tree.ReadInteger(["users", userId, "coin"]);
}
