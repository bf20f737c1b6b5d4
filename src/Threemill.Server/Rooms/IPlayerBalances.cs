namespace Threemill.Server.Rooms;

/// <summary>
/// Whether a player's balance, as the coin service last committed it, covers a match's fee: asked by the room service to
/// say why a rematch cannot be had before it asks for the fees (which the coin service checks again, and which alone
/// decide).
/// </summary>
public interface IPlayerBalances
{
    /// <summary>False too when the player has no record.</summary>
    bool CoversFee(string userId);

    /// <summary>As <see cref="CoversFee"/>, without holding a thread while the balance is read.</summary>
    Task<bool> CoversFeeAsync(string userId) => Task.FromResult(CoversFee(userId));
}
