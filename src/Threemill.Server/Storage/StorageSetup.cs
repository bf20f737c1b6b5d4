using Threemill.Server.Settings;

namespace Threemill.Server.Storage;

/// <summary>
/// A feature's tables, in both dialects. Each feature registers its own; the database creates them all
/// (<see cref="Database.CreateTables"/>) before anything can use it, so the storage knows no feature's schema.
/// </summary>
public sealed record StorageTables(string Sqlite, string Postgres);

public static class StorageSetup
{
    /// <summary>The database of the settings (SQLite, or PostgreSQL with Data:Provider Postgres), with every registered feature's tables.</summary>
    public static IServiceCollection AddStorage(this IServiceCollection services)
    {
        services.AddSingleton<SqliteDatabase>();
        services.AddSingleton<PostgresDatabase>();
        services.AddSingleton<Database>(s =>
        {
            Database database = s.GetRequiredService<ServiceOptions>().Data.UsesPostgres
                ? s.GetRequiredService<PostgresDatabase>()
                : s.GetRequiredService<SqliteDatabase>();
            foreach (var tables in s.GetServices<StorageTables>())
            {
                database.CreateTables(tables.Sqlite, tables.Postgres);
            }
            return database;
        });
        services.AddSingleton<DataPruning>();
        services.AddHostedService(s => s.GetRequiredService<DataPruning>());
        return services;
    }

    /// <summary>Registers tables of a feature, created with the database.</summary>
    public static IServiceCollection AddTables(this IServiceCollection services, string sqlite, string postgres) =>
        services.AddSingleton(new StorageTables(sqlite, postgres));
}
