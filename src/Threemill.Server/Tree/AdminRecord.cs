using Threemill.Server.Accounts;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

/// <summary>
/// The administrator user id, and the administrator record under it. Both come into being on the first start:
/// the id from the settings or, when none is set, generated once and kept in the database. Both are made in one
/// change on the database's writer, so that two nodes starting together on the shared database make them once: the
/// second finds what the first made.
/// </summary>
public sealed class AdminRecord
{
    public const string ReferralsKey = "refferels";

    private const string IdMetaKey = "admin_user_id";
    private const string CreatedMetaKey = "admin_record_created";

    public AdminRecord(ServiceOptions options, Database database, TreeService tree)
    {
        var configured = options.AdminUserId.Trim();
        try
        {
            UserId = database.WriteAsync(c =>
            {
                var kept = Meta(c, IdMetaKey);
                var uid = configured.Length > 0 ? configured : kept ?? UserIds.New();
                if (kept != uid)
                {
                    Database.Execute(c, "INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                        ("@key", IdMetaKey), ("@value", uid));
                }
                if (Meta(c, CreatedMetaKey) is null)
                {
                    if (tree.Read(["users", uid]) is null)
                    {
                        var record = $"{{\"name1\":\"\",\"coin\":0,\"email\":\"\",\"coinvalue\":{options.CoinValue},\"paytmid\":0}}";
                        tree.WriteInTransaction(["users", uid], TreeValue.Parse(System.Text.Encoding.UTF8.GetBytes(record), 4, 64));
                    }
                    Database.Execute(c, "INSERT INTO meta (key, value) VALUES (@key, '1')", ("@key", CreatedMetaKey));
                }
                return uid;
            }).GetAwaiter().GetResult();
        }
        catch
        {
            // The record may already be in memory while the change that stored it was not committed.
            tree.Reload();
            throw;
        }
    }

    public string UserId { get; }

    private static string? Meta(System.Data.Common.DbConnection c, string key)
    {
        using var command = Database.Command(c, "SELECT value FROM meta WHERE key = @key", ("@key", key));
        return command.ExecuteScalar() as string;
    }
}
