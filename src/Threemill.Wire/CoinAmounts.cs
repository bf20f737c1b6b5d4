namespace Threemill.Wire;

/// <summary>
/// The coin amounts the game and the service must agree on: the game shows and tests them, the service books them.
/// </summary>
public static class CoinAmounts
{
    /// <summary>What a match puts at stake: a search needs this much, and the loser pays it.</summary>
    public const int Fee = 20;
    /// <summary>What the winner of a match gains.</summary>
    public const int Prize = 20;
    /// <summary>What the service pays the winner once the loser's device reported the loss: its own fee back and the loser's.</summary>
    public const int Payout = Fee + Prize;
    /// <summary>What a watched rewarded video earns.</summary>
    public const int Video = 5;
    /// <summary>The balance the one-time welcome reward sets (a set, not an increment).</summary>
    public const int Welcome = 100;
    /// <summary>What the player who enters a friend's referral code gains.</summary>
    public const int ReferralEntered = 10;
    /// <summary>What the owner of the entered referral code gains.</summary>
    public const int ReferralOwner = 20;
    /// <summary>The lowest balance that may file a redeem request, and the coins one request takes off.</summary>
    public const int Redeem = 500;
}
