using Threemill.Server.Rooms;
using Threemill.Server.Tree;

namespace Threemill.Server.Coins;

/// <summary>Balances from the player records, which the coin service updates only after each change has committed.</summary>
public sealed class FeeBalances(TreeService tree, CoinSettings settings) : IPlayerBalances
{
    public bool CoversFee(string userId) => tree.ReadInteger(["users", userId, "coin"]) is { } balance && balance >= settings.Fee;
}
