using System.Net;
using System.Net.Sockets;
using Threemill.Server.Storage;

namespace Threemill.Server.Accounts;

/// <summary>
/// What ties accounts to one person: the caller networks each account signed up and signed in from (an IPv4 /24, an
/// IPv6 /64), and the install id its device sent at sign-up. Two accounts that share any of them are linked. Each
/// account keeps at most <see cref="MaxMarks"/> of them, so no caller can grow the table without end; once an account
/// has that many, new networks are no longer noted (the ones kept already link it). Networks the settings name as
/// shared by many players (<see cref="Settings.AccountOptions.SharedNetworks"/>) link nobody.
/// </summary>
public sealed class AccountLinks : IAccountLinks
{
    public const int MaxMarks = 64;
    public const int MaxInstallId = 64;

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS account_marks (uid TEXT NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL, at INTEGER NOT NULL,
            PRIMARY KEY (uid, kind, value));
        CREATE INDEX IF NOT EXISTS account_marks_value ON account_marks (kind, value);
        """;

    public const string PostgresSchema = """
        CREATE TABLE IF NOT EXISTS account_marks (uid TEXT NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL, at BIGINT NOT NULL,
            PRIMARY KEY (uid, kind, value));
        CREATE INDEX IF NOT EXISTS account_marks_value ON account_marks (kind, value);
        """;

    private const string NetworkKind = "network";
    private const string DeviceKind = "device";

    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly HashSet<string> shared;

    public AccountLinks(Database database, TimeProvider clock, Settings.ServiceOptions options)
    {
        this.database = database;
        this.clock = clock;
        shared = new HashSet<string>(options.Accounts.SharedNetworks ?? [], StringComparer.OrdinalIgnoreCase);
        database.CreateTables(Schema, PostgresSchema);
    }

    /// <summary>Notes the caller's network for the account, and the device's install id when one is given.</summary>
    public Task NoteAsync(string uid, string callerAddress, string? installId)
    {
        var marks = new List<(string Kind, string Value)>();
        var network = CallerNetwork.Of(callerAddress);
        if (!shared.Contains(network))
        {
            marks.Add((NetworkKind, network));
        }
        if (installId is { Length: > 0 and <= MaxInstallId } && !installId.Any(char.IsControl))
        {
            marks.Add((DeviceKind, installId));
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return database.WriteAsync(c =>
        {
            var count = database.Statement("SELECT COUNT(*) FROM account_marks WHERE uid = @uid", "@uid");
            count.Parameters["@uid"].Value = uid;
            var held = Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            var insert = database.Statement("INSERT INTO account_marks (uid, kind, value, at) VALUES (@uid, @kind, @value, @at) ON CONFLICT DO NOTHING",
                "@uid", "@kind", "@value", "@at");
            foreach (var (kind, value) in marks)
            {
                if (held >= MaxMarks)
                {
                    return;
                }
                insert.Parameters["@uid"].Value = uid;
                insert.Parameters["@kind"].Value = kind;
                insert.Parameters["@value"].Value = value;
                insert.Parameters["@at"].Value = now;
                held += insert.ExecuteNonQuery();
            }
        });
    }

    public async ValueTask<bool> Linked(string userA, string userB, CancellationToken cancel = default)
    {
        if (userA == userB)
        {
            return true;
        }
        var connection = await database.OpenReadAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var query = connection.CreateCommand();
            await using (query.ConfigureAwait(false))
            {
                query.CommandText = """
                    SELECT 1 FROM account_marks a JOIN account_marks b ON a.kind = b.kind AND a.value = b.value
                    WHERE a.uid = @a AND b.uid = @b LIMIT 1
                    """;
                query.With("@a", userA);
                query.With("@b", userB);
                return await query.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null;
            }
        }
    }
}

/// <summary>The network a caller address belongs to, as the per-network limits and account links count it.</summary>
public static class CallerNetwork
{
    /// <summary>An IPv4 address's /24 ("198.51.100.0/24"), an IPv6 address's /64; anything else as it stands.</summary>
    public static string Of(string address)
    {
        if (!IPAddress.TryParse(address, out var ip))
        {
            return address;
        }
        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }
        var bytes = ip.GetAddressBytes();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes[3] = 0;
            return new IPAddress(bytes) + "/24";
        }
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
