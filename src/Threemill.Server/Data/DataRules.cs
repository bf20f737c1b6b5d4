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
/// player sees the coin value and single referral entries, registers their own referral code, and files a redeem
/// request under their own name with their own e-mail and balance; nobody but the operator reads the requests.
/// The update flag is public to read and the operator's to write.
/// </summary>
public sealed class DataRules(TreeService tree, AdminRecord admin)
{
    public const string UpdateFlag = DbWire.UpdateFlag;

    private static readonly HashSet<string> RecordMembers = ["name1", "coin", "email", "coinvalue", "paytmid", AdminRecord.ReferralsKey];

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
        return path switch
        {
            [_, _, AdminRecord.ReferralsKey, var code] => code == uid[..Math.Min(5, uid.Length)] && AsString(value) == uid,
            [_, _, var name, var member] => IsOwnRequest(uid, name) && IsOwnRequestMember(uid, member, value),
            [_, _, var name] => IsOwnRequest(uid, name) && value is TreeObject request
                && request.Members.All(m => IsOwnRequestMember(uid, m.Key, m.Value)),
            _ => false,
        };
    }

    /// <summary>Increments touch coin balances; a player may only count on their own record.</summary>
    public bool CanIncrement(Caller caller, IReadOnlyList<string> path) =>
        caller.IsOperator || (caller.UserId is { } uid && path is ["users", var owner, _, ..] && owner == uid);

    private bool IsOwnRequest(string uid, string name) =>
        !RecordMembers.Contains(name) && tree.ReadString(["users", uid, "name1"]) == name;

    private bool IsOwnRequestMember(string uid, string member, TreeValue value) => member switch
    {
        "email" => AsString(value) is { } email && email == tree.ReadString(["users", uid, "email"]),
        "coins" => AsInteger(value) is { } coins && coins == tree.ReadInteger(["users", uid, "coin"]),
        "paytmid" => AsString(value) is not null,
        _ => false,
    };

    private static string? AsString(TreeValue value) => TreeLeaf.StringOf((value as TreeLeaf)?.Raw);

    private static long? AsInteger(TreeValue value) => TreeLeaf.IntegerOf((value as TreeLeaf)?.Raw);
}
