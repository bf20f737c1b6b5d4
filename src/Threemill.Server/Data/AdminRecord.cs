using System.Security.Cryptography;
using Threemill.Server.Settings;

namespace Threemill.Server.Data;

/// <summary>
/// The administrator user id, and the administrator record under it. Both come into being on the first start:
/// the id from the settings or, when none is set, generated once and kept in the database.
/// </summary>
public sealed class AdminRecord
{
    public const string ReferralsKey = "refferels";

    private const string IdMetaKey = "admin_user_id";
    private const string CreatedMetaKey = "admin_record_created";

    public AdminRecord(ServiceOptions options, ITreeStore store, TreeService tree)
    {
        var configured = options.AdminUserId.Trim();
        var kept = store.GetMeta(IdMetaKey);
        UserId = configured.Length > 0 ? configured : kept ?? UserIds.New();
        if (kept != UserId)
        {
            store.SetMetaAsync(IdMetaKey, UserId).GetAwaiter().GetResult();
        }
        if (store.GetMeta(CreatedMetaKey) is null)
        {
            if (tree.Read(["users", UserId]) is null)
            {
                var record = $"{{\"name1\":\"\",\"coin\":0,\"email\":\"\",\"coinvalue\":{options.CoinValue},\"paytmid\":0}}";
                tree.WriteAsync(["users", UserId], TreeValue.Parse(System.Text.Encoding.UTF8.GetBytes(record), 4, 64)).GetAwaiter().GetResult();
            }
            store.SetMetaAsync(CreatedMetaKey, "1").GetAwaiter().GetResult();
        }
    }

    public string UserId { get; }
}

public static class UserIds
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>28 random letters and digits, as player ids look everywhere in the game.</summary>
    public static string New() => new(RandomNumberGenerator.GetItems<char>(Alphabet, 28));
}
