/*
 * Runs one schema script from eight tasks at once against a single PostgreSQL database; a failure
 * in any of them surfaces through Task.WhenAll and fails the test.
 */
using Npgsql;
using Threemill.Server.Storage;

namespace Threemill.Server.Tests;

public sealed class PostgresSourceTests
{
    [Fact]
    public async Task Nodes_setting_up_the_same_tables_at_once_all_succeed()
    {
        await using var db = await PostgresKit.Create();
        await using var source = NpgsqlDataSource.Create(db.ConnectionString);
        const string schema = """
            CREATE TABLE IF NOT EXISTS demo_a (id BIGINT PRIMARY KEY);
            CREATE TABLE IF NOT EXISTS demo_b (id BIGINT PRIMARY KEY, a BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS demo_b_a ON demo_b (a);
            """;
        // Without the schema lock, concurrent CREATE TABLE IF NOT EXISTS fails some of these on a duplicate type.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => PostgresSource.EnsureSchema(source, schema))));

        await using var connection = await source.OpenConnectionAsync();
        // The pattern finds demo_a and demo_b; the index demo_b_a is not listed in pg_tables.
        // PostgreSQL's count is a bigint, hence the comparison with 2L.
        await using var count = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE tablename LIKE 'demo_%'", connection);
        Assert.Equal(2L, await count.ExecuteScalarAsync());
    }
}
