using Threemill.Server.Coins;
using Threemill.Server.Data;
using Threemill.Server.Hosting;

namespace Threemill.Server.Redeem;

/// <summary>
/// What a redeem request must satisfy before anything is written, and the refusals (shown to the player) when it
/// does not: a wallet id of 6 to 64 characters without control characters (they would garble the operator's list),
/// a display name that can be a member of the administrator record without being taken for one of its own
/// members, no open request of another account under that name, and a balance of at least 500.
/// </summary>
public static class RedeemRules
{
    /// <summary>Members of the administrator record that are not requests.</summary>
    private static readonly HashSet<string> RecordMembers = ["name1", "coin", "email", "coinvalue", "paytmid", AdminRecord.ReferralsKey];

    /// <summary>The refusal for this wallet id, or null when it passes.</summary>
    public static CoinRefusal? CheckWallet(string? paytmid) => paytmid switch
    {
        null => BadWallet("Type the id of your payment wallet."),
        { Length: < RedeemWire.ShortestWallet } => BadWallet($"A wallet id has at least {RedeemWire.ShortestWallet} characters."),
        { Length: > RedeemWire.LongestWallet } => BadWallet($"A wallet id has at most {RedeemWire.LongestWallet} characters."),
        _ when paytmid.Any(RedeemWire.BreaksLines) => BadWallet("A wallet id cannot hold line breaks, tabs or other control characters."),
        _ => null,
    };

    /// <summary>The refusal for a request filed under this display name, or null when the name can carry one.</summary>
    public static CoinRefusal? CheckName(string name, int maxKeyBytes)
    {
        if (name.Length == 0)
        {
            return BadName("Your account has no display name, so no request can be filed under it.");
        }
        if (RecordMembers.Contains(name))
        {
            return BadName($"Requests are filed under your display name, and \"{name}\" is a reserved word.");
        }
        try
        {
            TreeKeys.Check(name, maxKeyBytes);
            return null;
        }
        catch (ClientError)
        {
            return BadName("Requests are filed under your display name, and yours holds a character that cannot be used (. $ # [ ] / or a control character) or is too long.");
        }
    }

    public static readonly CoinRefusal NameTaken = new(RedeemWire.NameTaken,
        "Another player has a request waiting under the same display name. Try again once it has been paid out.");

    public static CoinRefusal LowBalance(long balance) => new(CoinCodes.BalanceLow,
        $"You need at least {RedeemWire.Price} coins to redeem; your balance is {balance}.");

    public static readonly CoinRefusal NoRecord = new(CoinCodes.NoRecord, "Your player record was not found, so no request can be filed.");

    public static CoinRefusal NothingOpen(string name) => new(RedeemWire.NothingOpen,
        $"no open request was filed under \"{name}\"", StatusCodes.Status404NotFound);

    private static CoinRefusal BadWallet(string message) => new(RedeemWire.BadWallet, message, StatusCodes.Status400BadRequest);

    private static CoinRefusal BadName(string message) => new(RedeemWire.BadName, message, StatusCodes.Status400BadRequest);
}
