using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>Every coin amount of the game, read by the controllers, the coin journal and the screens' texts.</summary>
public static class Coins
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
    /// <summary>The balance a redeem request needs, and what it takes off (the service holds the same figure).</summary>
    public const int Redeem = RedeemWire.Price;
}

/// <summary>Where the game's coin data lives in the cloud database: the player records under "users".</summary>
public static class CloudPaths
{
    public const string Users = "users";
    /// <summary>The balance member of a player record.</summary>
    public const string Coin = "coin";

    /// <summary>users/{id}: a player's record.</summary>
    public static DatabaseReference User(DatabaseReference root, string id) => root.Child(Users).Child(id);

    /// <summary>users/{id}/coin: a player's balance.</summary>
    public static DatabaseReference CoinOf(DatabaseReference root, string id) => User(root, id).Child(Coin);
}
