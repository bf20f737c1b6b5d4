namespace Threemill.Wire;

/// <summary>The service's addresses, relative to its base address (no leading slash).</summary>
public static class ServicePaths
{
    /// <summary>The room hub.</summary>
    public const string Rooms = "rooms";
    /// <summary>The liveness probe.</summary>
    public const string Health = "health";
    /// <summary>The deployment settings a game needs.</summary>
    public const string Config = "config";
    /// <summary>The mails a local service keeps instead of sending.</summary>
    public const string Outbox = "outbox";

    public const string Accounts = "accounts";
    public const string SignUp = Accounts + "/signup";
    public const string SignIn = Accounts + "/signin";
    public const string Me = Accounts + "/me";
    public const string Verification = Accounts + "/verification";
    public const string ResetMail = Accounts + "/reset-mail";
    public const string SignOut = Accounts + "/signout";
    public const string Verify = Accounts + "/verify";
    public const string Reset = Accounts + "/reset";
}

/// <summary>
/// The cloud database over HTTP: a node's address is <c>db/{keys joined by '/', each percent-escaped}.json</c>;
/// GET reads its raw JSON ("null" when absent), PUT sets it, PUT with <see cref="IfAbsentQuery"/> writes only a
/// node that does not exist yet (409 otherwise), POST with <see cref="IncrementQuery"/> and an
/// <see cref="IncrementRequest"/> body adds to an integer node.
/// </summary>
public static class DbWire
{
    public const string Prefix = "db/";
    public const string Suffix = ".json";

    /// <summary>The query parameter and value of a write-if-absent.</summary>
    public const string IfAbsent = "ifAbsent";
    public const string IfAbsentQuery = "?" + IfAbsent + "=true";

    /// <summary>The query parameter and value of an increment.</summary>
    public const string Op = "op";
    public const string Increment = "increment";
    public const string IncrementQuery = "?" + Op + "=" + Increment;

    /// <summary>The top-level key of the update flag: 1 asks every device to update. Anyone may read it.</summary>
    public const string UpdateFlag = "admin098";

    /// <summary>
    /// Whether the text can be one key of the tree: not empty, and none of . $ # [ ] /, a control character or a
    /// broken surrogate pair. (The service also limits a key's length in bytes.)
    /// </summary>
    public static bool IsKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
                continue;
            }
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c) || char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>The relative address of a node, from its keys.</summary>
    public static string PathOf(IEnumerable<string> keys) => Prefix + string.Join('/', keys.Select(Uri.EscapeDataString)) + Suffix;
}

/// <summary>The body of an increment: {"by": integer, "key": idempotency key (1 to 200 characters)}.</summary>
public sealed record IncrementRequest(long? By, string? Key)
{
    public const int MaxKeyLength = 200;
}
