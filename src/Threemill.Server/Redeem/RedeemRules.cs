using Threemill.Server.Data;
using Threemill.Server.Hosting;

namespace Threemill.Server.Redeem;

/// <summary>
/// What a redeem request must satisfy before anything is written: a wallet id of 6 to 64 characters without control
/// characters (they would garble the operator's list), and a name that can be a member of the administrator record
/// without being taken for one of its own members.
/// </summary>
public static class RedeemRules
{
    /// <summary>Members of the administrator record that are not requests.</summary>
    private static readonly HashSet<string> RecordMembers = ["name1", "coin", "email", "coinvalue", "paytmid", AdminRecord.ReferralsKey];

    /// <summary>The refusal for this wallet id, or null when it passes.</summary>
    public static RedeemRefusal? CheckWallet(string? paytmid) => paytmid switch
    {
        null => RedeemRefusal.BadWallet("Type the id of your payment wallet."),
        { Length: < RedeemWire.ShortestWallet } => RedeemRefusal.BadWallet($"A wallet id has at least {RedeemWire.ShortestWallet} characters."),
        { Length: > RedeemWire.LongestWallet } => RedeemRefusal.BadWallet($"A wallet id has at most {RedeemWire.LongestWallet} characters."),
        _ when paytmid.Any(char.IsControl) => RedeemRefusal.BadWallet("A wallet id cannot hold line breaks, tabs or other control characters."),
        _ => null,
    };

    /// <summary>The refusal for a request filed under this display name, or null when the name can carry one.</summary>
    public static RedeemRefusal? CheckName(string name, int maxKeyBytes)
    {
        if (RecordMembers.Contains(name))
        {
            return RedeemRefusal.BadName(name);
        }
        try
        {
            TreeKeys.Check(name, maxKeyBytes);
            return null;
        }
        catch (ClientError)
        {
            return RedeemRefusal.BadName(name);
        }
    }
}

/// <summary>Why a redeem request was not filed; nothing was written. The message is shown to the player.</summary>
public sealed record RedeemRefusal(int Status, string Code, string Message)
{
    public static RedeemRefusal BadWallet(string message) => new(StatusCodes.Status400BadRequest, RedeemWire.BadWallet, message);

    public static RedeemRefusal BadName(string name) => new(StatusCodes.Status400BadRequest, RedeemWire.BadName,
        name.Length == 0
            ? "Your account has no display name, so no request can be filed under it."
            : "Requests are filed under your display name, and yours cannot carry one (it may not be empty, hold . $ # [ ] / or control characters, or be a reserved word).");

    public static readonly RedeemRefusal NameTaken = new(StatusCodes.Status409Conflict, RedeemWire.NameTaken,
        "Another player has a request waiting under the same display name. Try again once it has been paid out.");

    public static RedeemRefusal LowBalance(long balance) => new(StatusCodes.Status409Conflict, RedeemWire.LowBalance,
        $"You need at least {RedeemWire.Price} coins to redeem; your balance is {balance}.");

    public static readonly RedeemRefusal NoRecord = new(StatusCodes.Status409Conflict, RedeemWire.NoRecord,
        "Your player record was not found, so no request can be filed.");
}
