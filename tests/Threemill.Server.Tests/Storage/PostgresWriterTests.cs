using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Threemill.Server.Coins;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

/// <summary>
/// A writer's connection that the server ended (a transaction left idle past its time-out, a session terminated
/// between two changes) is never the connection of the next change: the change that was cut short answers "could
/// not be stored", and the ones after it are stored on a fresh connection.
/// </summary>
public sealed class PostgresWriterTests : IAsyncLifetime
{
    ServiceApp service = null!;
    Database database = null!;

    public async Task InitializeAsync()
    {
        // One writer, so every change below runs on the same writer's connection.
        service = await ServiceApp.Start(true, null, "--Data:PostgresWriters", "1", "--Data:IdleInTransactionMilliseconds", "1500");
        database = service.services.GetRequiredService<Database>();
    }

    public Task DisposeAsync() => service.DisposeAsync().AsTask();

    static int BackendOf(DbConnection c)
    {
        using var query = Database.Command(c, "SELECT pg_backend_pid()");
        return Convert.ToInt32(query.ExecuteScalar());
    }

    /// <summary>Waits until the server no longer has the session <paramref name="pid"/>.</summary>
    void AwaitEnded(int pid)
    {
        using var admin = database.OpenRead();
        using var alive = Database.Command(admin, "SELECT count(*) FROM pg_stat_activity WHERE pid = @pid", ("@pid", pid));
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Convert.ToInt64(alive.ExecuteScalar()) > 0)
        {
            Assert.True(DateTime.UtcNow < until, $"session {pid} was not ended");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task A_transaction_the_server_ended_for_idling_fails_alone_and_the_next_change_is_stored()
    {
        var first = await database.WriteAsync(BackendOf);
        // The change stands idle inside its transaction until the server has ended its session.
        var idle = database.WriteAsync(c =>
        {
            var pid = BackendOf(c);
            AwaitEnded(pid);
            return BackendOf(c);
        });
        var failure = await Assert.ThrowsAsync<StorageException>(() => idle);
        Assert.Equal("25P03", Assert.IsType<PostgresException>(failure.InnerException).SqlState);

        var next = await database.WriteAsync(BackendOf);
        Assert.NotEqual(first, next);
        Assert.Equal(next, await database.WriteAsync(BackendOf));
    }

    /// <summary>Ends the writer's session from outside, as an operator or a restart would, between two changes.</summary>
    async Task<int> EndWritersSession()
    {
        var pid = await database.WriteAsync(BackendOf);
        using (var admin = database.OpenRead())
        using (var end = Database.Command(admin, "SELECT pg_terminate_backend(@pid)", ("@pid", pid)))
        {
            end.ExecuteScalar();
        }
        AwaitEnded(pid);
        return pid;
    }

    [Fact]
    public async Task A_session_ended_between_two_changes_is_replaced_before_the_next_change()
    {
        var ended = await EndWritersSession();
        // Nothing of this change reached the ended session, so it is stored, on a new one.
        var next = await database.WriteAsync(BackendOf);
        Assert.NotEqual(ended, next);
        Assert.Equal(next, await database.WriteAloneAsync(BackendOf));

        // A coin change too, whose body meets the broken connection first.
        var ann = await service.Player("ann");
        await EndWritersSession();
        var paid = await service.services.GetRequiredService<CoinService>().ApplyAsync("operator", "k1", CoinOps.Adjust, tx => tx.Add(ann.uid, 7, "test"));
        Assert.Equal(7, paid.Balance);
        Assert.Equal(7, service.Balance(ann.uid));
    }
}
