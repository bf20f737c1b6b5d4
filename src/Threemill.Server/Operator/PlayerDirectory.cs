using System.Text.Json;
using Threemill.Server.Accounts;
using Threemill.Server.Tree;

namespace Threemill.Server.Operator;

/// <summary>One player as the console lists them: the account (null when none) and the record (null members when none).</summary>
public sealed record PlayerRow(string UserId, string? AccountEmail, bool Verified, DateTimeOffset? Created, string? Name, string? RecordEmail, long? Balance);

/// <summary>
/// Finds players for the console: by user id, by e-mail address (the account's or the record's) or by display
/// name, the last two by any part of the text and regardless of case. Reads only.
/// </summary>
public sealed class PlayerDirectory(TreeService tree, IAccountStore accounts, AdminRecord admin)
{
    public const int MaxResults = 50;

    public IReadOnlyList<PlayerRow> Search(string? text)
    {
        var q = text?.Trim() ?? "";
        if (q.Length == 0)
        {
            return [];
        }
        var found = new List<PlayerRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string uid)
        {
            if (found.Count < MaxResults && uid != admin.UserId && seen.Add(uid) && Find(uid) is { } row)
            {
                found.Add(row);
            }
        }
        // An exact id or account address first, so an account with no record yet is found too.
        Add(q);
        if (accounts.FindByEmail(q.ToLowerInvariant()) is { } byEmail)
        {
            Add(byEmail.Uid);
        }
        if (tree.Read(["users"]) is { } users)
        {
            using var json = JsonDocument.Parse(users);
            foreach (var member in json.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Object
                    && (Contains(Text(member.Value, "name1"), q) || Contains(Text(member.Value, "email"), q)))
                {
                    Add(member.Name);
                }
            }
        }
        return found;
    }

    /// <summary>The player under this user id, or null when there is neither an account nor a record.</summary>
    public PlayerRow? Find(string uid)
    {
        var account = accounts.FindById(uid);
        var record = tree.Read(["users", uid]);
        if (account is null && record is null)
        {
            return null;
        }
        string? name = null, email = null;
        long? balance = null;
        if (record is not null)
        {
            using var json = JsonDocument.Parse(record);
            if (json.RootElement.ValueKind == JsonValueKind.Object)
            {
                name = Text(json.RootElement, "name1");
                email = Text(json.RootElement, "email");
                balance = json.RootElement.TryGetProperty("coin", out var coin) && coin.TryGetInt64(out var value) ? value : null;
            }
        }
        return new PlayerRow(uid, account?.Email, account?.Verified ?? false, account?.Created, name, email, balance);
    }

    private static string? Text(JsonElement record, string member) =>
        record.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool Contains(string? value, string q) => value is not null && value.Contains(q, StringComparison.OrdinalIgnoreCase);
}
