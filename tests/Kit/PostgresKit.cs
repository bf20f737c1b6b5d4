using System.Diagnostics;
using Npgsql;

namespace Threemill.Testing;

/// <summary>
/// A fresh, empty PostgreSQL database for one test or fixture, dropped when it is disposed. The server comes from
/// THREEMILL_TEST_POSTGRES (a connection string to a throwaway server; test.sh starts one and sets it); without it,
/// the first database of a test run starts a throwaway server of its own with scripts/postgres.sh and stops it when
/// the run ends.
/// </summary>
public sealed class PostgresKit : IAsyncDisposable
{
    public const string ServerVariable = "THREEMILL_TEST_POSTGRES";

    static readonly Lazy<string> Server = new(FindServer, LazyThreadSafetyMode.ExecutionAndPublication);

    PostgresKit(string name, string connectionString)
    {
        Name = name;
        ConnectionString = connectionString;
    }

    /// <summary>The database's name.</summary>
    public string Name { get; }

    /// <summary>A connection string to this database alone.</summary>
    public string ConnectionString { get; }

    /// <summary>The service's settings that put its data in this database.</summary>
    public string[] Settings => ["--Data:Provider", "Postgres", "--Data:Postgres", ConnectionString];

    public static async Task<PostgresKit> Create()
    {
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var admin = new NpgsqlConnection(Server.Value))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(Server.Value) { Database = name };
        return new PostgresKit(name, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(Server.Value);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    static string FindServer()
    {
        if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } given)
        {
            return given;
        }
        var script = FindScript();
        var dir = Path.Combine(Path.GetTempPath(), "threemill-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var connection = RunScript(script, "start", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            NpgsqlConnection.ClearAllPools();
            RunScript(script, "stop", dir);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
        return connection;
    }

    static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts", "postgres.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException($"no PostgreSQL server for the tests: set {ServerVariable} or run them from the source tree (scripts/postgres.sh)");
    }

    static string RunScript(string script, string command, string dir)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { script, command, dir, "fsync=off" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"scripts/postgres.sh {command} failed: {error}");
        }
        return output.Trim();
    }
}
