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
        // Whichever way a database is asked for (as itself, or as the Database), it comes with every table.
        services.AddSingleton(s => WithTables(s, ActivatorUtilities.CreateInstance<SqliteDatabase>(s)));
        services.AddSingleton(s => WithTables(s, ActivatorUtilities.CreateInstance<PostgresDatabase>(s)));
        services.AddSingleton<Database>(s => s.GetRequiredService<ServiceOptions>().Data.UsesPostgres
            ? s.GetRequiredService<PostgresDatabase>()
            : s.GetRequiredService<SqliteDatabase>());
        services.AddSingleton<DataPruning>();
        services.AddHostedService(s => s.GetRequiredService<DataPruning>());
        return services;
    }

    private static T WithTables<T>(IServiceProvider services, T database) where T : Database
    {
        try
        {
            foreach (var tables in services.GetServices<StorageTables>())
            {
                database.CreateTables(tables.Sqlite, tables.Postgres);
            }
            return database;
        }
        catch
        {
            // The container never saw it: its writer threads and connections end here.
            database.Dispose();
            throw;
        }
    }

    /// <summary>Registers tables of a feature, created with the database.</summary>
    public static IServiceCollection AddTables(this IServiceCollection services, string sqlite, string postgres) =>
        services.AddSingleton(new StorageTables(sqlite, postgres));
}
