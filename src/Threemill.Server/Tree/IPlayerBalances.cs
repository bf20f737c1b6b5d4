using Threemill.Server.Coins;

namespace Threemill.Server.Tree;

/// <summary>
/// Whether a player's balance, as the coin service last committed it, covers a match's fee: read by the room service to
/// say why a rematch cannot be had before it asks for the fees (which the coin service checks again, and which alone
/// decide).
/// </summary>
public interface IPlayerBalances
{
    /// <summary>False too when the player has no record.</summary>
    bool CoversFee(string userId);
}

/// <summary>Balances from the player records, which the coin service updates only after each change has committed.</summary>
public sealed class RecordBalances(TreeService tree, CoinSettings coins) : IPlayerBalances
{
    public bool CoversFee(string userId) => tree.ReadInteger(["users", userId, "coin"]) is { } balance && balance >= coins.Fee;
}
