namespace Threemill.Server.Coins;

/// <summary>
/// The coin rules of the service, from the "Coins" section of the settings; the amounts default to the ones the game
/// shows (<see cref="CoinAmounts"/>).
/// </summary>
public sealed class CoinSettings
{
    public long Welcome { get; set; } = CoinAmounts.Welcome;
    public long Video { get; set; } = CoinAmounts.Video;

    /// <summary>A referral: what the player who enters a friend's code gains, and what the code's owner gains.</summary>
    public long ReferralEntered { get; set; } = CoinAmounts.ReferralEntered;
    public long ReferralOwner { get; set; } = CoinAmounts.ReferralOwner;

    /// <summary>Taken from each player when a match starts; the winner gets both back.</summary>
    public long Fee { get; set; } = CoinAmounts.Fee;

    /// <summary>The screen whose synchronised load starts a match (and takes the fees).</summary>
    public int MatchScreen { get; set; } = 3;
}
