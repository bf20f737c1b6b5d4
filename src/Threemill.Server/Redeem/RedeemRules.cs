using System.Globalization;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;

namespace Threemill.Server.Redeem;

/// <summary>
/// What a redeem request must satisfy before anything is written, and the refusals (shown to the player) when it
/// does not: a wallet id of 6 to 64 characters without control characters (they would garble the operator's list),
/// a confirmed e-mail address, an account old enough, a balance of at least 500 and as many redeemable coins
/// (<see cref="RedeemableCoins"/>). Also the risk line the operator reads beside each open filing.
/// </summary>
public static class RedeemRules
{
    /// <summary>A filing whose wins from one opponent make up more than this share of its wins is flagged.</summary>
    public const double OneOpponentShare = 0.8;

    /// <summary>The refusal for this wallet id, or null when it passes.</summary>
    public static CoinRefusal? CheckWallet(string? paytmid) => paytmid switch
    {
        null => BadWallet("Type the id of your payment wallet."),
        { Length: < RedeemWire.ShortestWallet } => BadWallet($"A wallet id has at least {RedeemWire.ShortestWallet} characters."),
        { Length: > RedeemWire.LongestWallet } => BadWallet($"A wallet id has at most {RedeemWire.LongestWallet} characters."),
        _ when paytmid.Any(RedeemWire.BreaksLines) => BadWallet("A wallet id cannot hold line breaks, tabs or other control characters."),
        _ => null,
    };

    /// <summary>The refusal for an account that may not file yet, or null.</summary>
    public static CoinRefusal? CheckAccount(UserRow account, DateTimeOffset now, TimeSpan minimumAge)
    {
        if (!account.Verified)
        {
            return new(RedeemWire.EmailUnconfirmed, "Confirm your e-mail address first: requests are paid only to accounts with a confirmed address.",
                StatusCodes.Status403Forbidden);
        }
        var from = account.Created + minimumAge;
        if (from > now)
        {
            return new(RedeemWire.AccountTooNew,
                $"An account can redeem once it is {minimumAge.TotalDays:0} days old; yours can from {from.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}.",
                StatusCodes.Status403Forbidden);
        }
        return null;
    }

    /// <summary>Each rule an open filing trips, in words the operator reads; empty for a clean one.</summary>
    public static IReadOnlyList<string> Risks(UserRow? account, DateTimeOffset now, TimeSpan minimumAge, CoinSources sources)
    {
        var risks = new List<string>();
        if (account is null)
        {
            risks.Add("the account no longer exists");
            return risks;
        }
        if (!account.Verified)
        {
            risks.Add("e-mail not confirmed");
        }
        if (now - account.Created < minimumAge)
        {
            risks.Add($"account younger than {minimumAge.TotalDays:0} days");
        }
        var linked = sources.Opponents.Where(o => o.Linked && o.Net > 0).ToList();
        if (linked.Count > 0)
        {
            risks.Add($"won {linked.Sum(o => o.Net)} coins from {linked.Count} linked account(s)");
        }
        var wins = sources.Opponents.Where(o => !o.Linked && o.Net > 0).ToList();
        if (wins.Count > 0 && wins[0].Net > OneOpponentShare * wins.Sum(o => o.Net))
        {
            risks.Add($"most of its wins are from one opponent ({wins[0].Net} coins)");
        }
        var bonus = sources.Welcome + sources.Referrals + sources.Videos;
        if (bonus > sources.WonFromPlayers)
        {
            risks.Add($"more coins from bonuses ({bonus}) than won from players ({sources.WonFromPlayers})");
        }
        if (sources.Redeemable < 0 || sources.WonFromPlayers < sources.Redeemed)
        {
            risks.Add($"requests filed ({sources.Redeemed}) exceed the coins now won from unlinked players ({sources.WonFromPlayers})");
        }
        return risks;
    }

    public static CoinRefusal LowBalance(long balance) => new(CoinCodes.BalanceLow,
        $"You need at least {RedeemWire.Price} coins to redeem; your balance is {balance}.");

    public static CoinRefusal NotRedeemable(long redeemable) => new(RedeemWire.NotRedeemable,
        $"{redeemable} of your coins can be redeemed, and a request needs {RedeemWire.Price}. Welcome, referral and video coins are a bonus: only coins won from other players count.");

    public static readonly CoinRefusal NoRecord = new(CoinCodes.NoRecord, "Your player record was not found, so no request can be filed.");

    public static CoinRefusal NothingOpen(long id) => new(RedeemWire.NothingOpen,
        $"request {id} is not open (never filed, or already paid or refused)", StatusCodes.Status404NotFound);

    private static CoinRefusal BadWallet(string message) => new(RedeemWire.BadWallet, message, StatusCodes.Status400BadRequest);
}
