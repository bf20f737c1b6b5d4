namespace Threemill.Server.Data;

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
/// </summary>
public sealed class DataRules(AdminRecord admin)
{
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

    public bool CanWrite(Caller caller, IReadOnlyList<string> path, TreeValue? value)
    {
        if (caller.IsOperator)
        {
            return true;
        }
        if (caller.UserId is not { } uid || path is not ["users", var owner, ..])
        {
            return false;
        }
        if (owner == uid)
        {
            return true;
        }
        if (owner != admin.UserId || value is null)
        {
            return false;
        }
        return path is [_, _, AdminRecord.ReferralsKey, var code] && code == uid[..Math.Min(5, uid.Length)] && AsString(value) == uid;
    }

    /// <summary>Increments touch coin balances; a player may only count on their own record.</summary>
    public bool CanIncrement(Caller caller, IReadOnlyList<string> path) =>
        caller.IsOperator || (caller.UserId is { } uid && path is ["users", var owner, _, ..] && owner == uid);

    private static string? AsString(TreeValue value) => TreeLeaf.StringOf((value as TreeLeaf)?.Raw);
}
