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

    /// <summary>Rewarded views paid to one account per day (UTC), and the least time between two paid views.</summary>
    public int VideosPerDay { get; set; } = 10;
    public int VideoSpacingSeconds { get; set; } = 60;

    /// <summary>Referral credits one code's owner is paid per day (UTC).</summary>
    public int ReferralsPerOwnerPerDay { get; set; } = 5;

    /// <summary>How old an account must be, in days, before it can file a redeem request.</summary>
    public int RedeemAccountDays { get; set; } = 3;
}
