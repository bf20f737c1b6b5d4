using System.Globalization;
using Threemill.Server.Data;
using Threemill.Server.Hosting;

namespace Threemill.Server.Operator;

/// <summary>
/// Every change made from the operator console, with its time: one line in the service's log and one row kept in the
/// database, so the console can show what was done lately after a restart too. Values that came from players (names,
/// reasons, titles) are written as escaped single-line text, so none can forge a line of the log.
/// </summary>
public sealed class OperatorChanges
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS operator_changes (id INTEGER PRIMARY KEY AUTOINCREMENT, at INTEGER NOT NULL, change TEXT NOT NULL);
        """;

    private readonly SqliteDatabase database;
    private readonly TimeProvider clock;
    private readonly ILogger<OperatorChanges> log;

    public OperatorChanges(SqliteDatabase database, TimeProvider clock, ILogger<OperatorChanges> log)
    {
        this.database = database;
        this.clock = clock;
        this.log = log;
        database.WriteAsync(c => Database.Execute(c, Schema)).GetAwaiter().GetResult();
    }

    public async Task RecordAsync(string change)
    {
        var now = clock.GetUtcNow();
        var text = Cli.Printable(change);
        log.LogInformation("operator console, {Time}: {Change}", Stamp(now), text);
        await database.WriteAsync(c => Database.Execute(c, "INSERT INTO operator_changes (at, change) VALUES (@at, @change)",
            ("@at", now.ToUnixTimeMilliseconds()), ("@change", text))).ConfigureAwait(false);
    }

    /// <summary>The latest changes, newest first.</summary>
    public IReadOnlyList<(DateTimeOffset At, string Change)> Latest(int count)
    {
        using var connection = database.OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT at, change FROM operator_changes ORDER BY id DESC LIMIT @count";
        query.With("@count", count);
        using var reader = query.ExecuteReader();
        var list = new List<(DateTimeOffset, string)>();
        while (reader.Read())
        {
            list.Add((DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1)));
        }
        return list;
    }

    public static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
