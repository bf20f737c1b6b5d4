using Threemill.Server.Accounts;

namespace Threemill.Server.Tree;

/// <summary>Who is asking: a signed-in player, the operator (administrator key), or nobody.</summary>
public sealed record Caller(string? UserId, bool IsOperator)
{
    public static readonly Caller Anonymous = new(null, false);
    public static readonly Caller Operator = new(null, true);

    public string Scope => IsOperator ? "operator" : UserId ?? "";
}

public enum ReadAccess
{
    Denied,
    Allowed,

    /// <summary>The whole administrator record, as a player may see it: its published coin value and nothing else.</summary>
    CoinValueOnly,
}

/// <summary>
/// Who may read and write which part of the tree. A player owns users/{own id}. Of the administrator record a
/// player sees the coin value and single referral entries and registers their own referral code. Redeem requests
/// are filed by the redeem coin operation alone (it takes the coins in the same step), so no player writes one here;
/// nobody but the operator reads them.
/// The update flag is public to read and the operator's to write.
///
/// Balances ("coin" of every record) are written by the coin service alone, so no request over /db may write one,
/// nor a node that holds one, the operator's included; the one exception is a new record with "coin" 0, written
/// only where no record exists yet. A player's own "email" must be the address of their account.
/// </summary>
public sealed class DataRules(AdminRecord admin, IAccountStore accounts)
{
    public const string BalanceRefusal = "coins change only through the coin operations (/coins); a balance cannot be written";
    public const string EmailRefusal = "the e-mail address of a record must be the address of the account";

    public const string UpdateFlag = DbWire.UpdateFlag;

    public static bool IsPublic(IReadOnlyList<string> path) => path is [UpdateFlag];

    public ReadAccess CanRead(Caller caller, IReadOnlyList<string> path)
    {
        if (caller.IsOperator || IsPublic(path))
        {
            return ReadAccess.Allowed;
        }
        if (caller.UserId is not { } uid || path is not ["users", var owner, ..])
        {
            return ReadAccess.Denied;
        }
        if (owner == uid)
        {
            return ReadAccess.Allowed;
        }
        if (owner != admin.UserId)
        {
            return ReadAccess.Denied;
        }
        return path switch
        {
            [_, _] => ReadAccess.CoinValueOnly,
            [_, _, "coinvalue", ..] => ReadAccess.Allowed,
            [_, _, AdminRecord.ReferralsKey, _, ..] => ReadAccess.Allowed,
            _ => ReadAccess.Denied,
        };
    }

    public bool CanWrite(Caller caller, IReadOnlyList<string> path, TreeValue? value, bool ifAbsent = false) =>
        WriteRefusal(caller, path, value, ifAbsent) is null;

    /// <summary>Null when the write is allowed; otherwise why it is not.</summary>
    public string? WriteRefusal(Caller caller, IReadOnlyList<string> path, TreeValue? value, bool ifAbsent)
    {
        var own = caller.UserId is { } uid && path is ["users", var owner, ..] && owner == uid;
        if (!caller.IsOperator && !own)
        {
            return CanWriteOthers(caller, path, value) ? null : "permission denied";
        }
        if (HoldsBalance(path) && !IsNewRecord(path, value, ifAbsent))
        {
            return BalanceRefusal;
        }
        return caller.IsOperator || OwnEmailMatches(caller.UserId!, path, value) ? null : EmailRefusal;
    }

    private bool CanWriteOthers(Caller caller, IReadOnlyList<string> path, TreeValue? value)
    {
        if (caller.UserId is not { } uid || path is not ["users", var owner, ..])
        {
            return false;
        }
        if (owner != admin.UserId || value is null)
        {
            return false;
        }
        return path is [_, _, AdminRecord.ReferralsKey, var code] && code == uid[..Math.Min(5, uid.Length)] && AsString(value) == uid;
    }

    /// <summary>A player may only count on their own record; nobody counts on a balance (see <see cref="HoldsBalance"/>).</summary>
    public bool CanIncrement(Caller caller, IReadOnlyList<string> path) => !HoldsBalance(path)
        && (caller.IsOperator || (caller.UserId is { } uid && path is ["users", var owner, _, ..] && owner == uid));

    /// <summary>The root, "users", a whole record, or anything at or under a record's "coin".</summary>
    public static bool HoldsBalance(IReadOnlyList<string> path) => path is [] or ["users"] or ["users", _] or ["users", _, "coin", ..];

    // A record written where none is yet, starting from a balance of 0: how a new player's record comes into being.
    private static bool IsNewRecord(IReadOnlyList<string> path, TreeValue? value, bool ifAbsent) =>
        ifAbsent && path is ["users", _] && value is TreeObject record
        && record.Members.Any(m => m.Key == "coin" && m.Value is TreeLeaf { Raw: "0" });

    private bool OwnEmailMatches(string uid, IReadOnlyList<string> path, TreeValue? value)
    {
        TreeValue? email = path switch
        {
            [_, _, "email"] => value,
            [_, _] when value is TreeObject record => record.Members.FirstOrDefault(m => m.Key == "email").Value,
            _ => null,
        };
        if (email is null)
        {
            return path is not [_, _, "email"] || value is null;
        }
        return AsString(email) is { } address && accounts.FindById(uid) is { } account
            && string.Equals(address, account.Email, StringComparison.OrdinalIgnoreCase);
    }

    private static string? AsString(TreeValue value) => TreeLeaf.StringOf((value as TreeLeaf)?.Raw);
}
