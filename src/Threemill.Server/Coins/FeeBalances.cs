using Threemill.Server.Rooms;
using Threemill.Server.Tree;

namespace Threemill.Server.Coins;

/// <summary>Balances from the player records, which the coin service updates only after each change has committed.</summary>
public sealed class FeeBalances(TreeService tree, CoinSettings settings) : IPlayerBalances
{
    public bool CoversFee(string userId) => Covers(tree.ReadInteger(Coin(userId)));

    public async Task<bool> CoversFeeAsync(string userId) => Covers(await tree.ReadIntegerAsync(Coin(userId)).ConfigureAwait(false));

    static string[] Coin(string userId) => ["users", userId, "coin"];

    bool Covers(long? balance) => balance is { } coins && coins >= settings.Fee;
}
