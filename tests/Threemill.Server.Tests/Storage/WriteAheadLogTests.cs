using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

/// <summary>
/// The SQLite write-ahead log stays bounded under a stream of changes with reads alongside, is emptied once the
/// service has been quiet for a while, and is left empty when the database closes.
/// </summary>
[Collection(HeavyLoad.Name)]
public sealed class WriteAheadLogTests
{
    const long Limit = 256 * 1024;

    static long WalOf(ServiceApp service)
    {
        var path = Path.Combine(service.dataDir, "threemill.db-wal");
        return File.Exists(path) ? new FileInfo(path).Length : 0;
    }

    [Fact]
    public async Task Under_steady_writes_and_reads_the_log_stays_near_its_limit_then_empties_when_quiet_and_at_close()
    {
        await using var service = await ServiceApp.Start($"--Data:WalLimitBytes={Limit}", "--Data:WalTruncateSeconds=1");
        var database = service.services.GetRequiredService<Database>();
        database.CreateTables("CREATE TABLE IF NOT EXISTS filler (id INTEGER PRIMARY KEY, body TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS filler (id BIGINT PRIMARY KEY, body TEXT NOT NULL)");
        var body = new string('x', 400);

        // Readers that never pause: passive checkpoints alone would never see the log's end and never start it over.
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var connection = database.OpenRead();
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM filler";
                command.ExecuteScalar();
            }
        })).ToList();

        // 40,000 rows of 400 bytes, some 16 MB of changes, sent 2,000 at a time so the writer folds them into batches.
        long largest = 0;
        for (var round = 0; round < 20; round++)
        {
            await Task.WhenAll(Enumerable.Range(round * 2000, 2000).Select(id =>
                database.WriteAsync(c => Database.Execute(c, "INSERT INTO filler (id, body) VALUES (@id, @body)", ("@id", id), ("@body", body)))));
            largest = Math.Max(largest, WalOf(service));
        }
        stop.Cancel();
        await Task.WhenAll(readers);

        // Past the limit by at most what one batch of 512 changes adds before the writer truncates after it.
        Assert.True(largest <= Limit + 512 * 1024, $"the log reached {largest} B");
        using (var connection = database.OpenRead())
        using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM filler";
            Assert.Equal(40_000L, count.ExecuteScalar());
        }

        // Quiet for a second: the writer empties the log on its own.
        await database.WriteAsync(c => Database.Execute(c, "INSERT INTO filler (id, body) VALUES (-1, 'last')"));
        Assert.True(WalOf(service) > 0);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (WalOf(service) > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the log still holds {WalOf(service)} B");
            await Task.Delay(50);
        }

        // Closing leaves it empty too, with the last change in the database file.
        await database.WriteAsync(c => Database.Execute(c, "INSERT INTO filler (id, body) VALUES (-2, 'at close')"));
        Assert.True(WalOf(service) > 0);
        database.Dispose();
        Assert.Equal(0, WalOf(service));
        await service.Restart();
        using var reopened = service.services.GetRequiredService<Database>().OpenRead();
        using var read = reopened.CreateCommand();
        read.CommandText = "SELECT body FROM filler WHERE id = -2";
        Assert.Equal("at close", read.ExecuteScalar());
    }
}
