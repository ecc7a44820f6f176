using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Faunaro.Services.Tests.Stats;

/// <summary>
/// The PostgreSQL server the store tests may use: FAUNARO_TEST_POSTGRES holds a connection string of a role that
/// may create databases; each run gets a database of its own. Without a reachable server the PostgreSQL cases
/// report themselves skipped, unless FAUNARO_TEST_POSTGRES_REQUIRED=1 (test.sh sets it), which makes them run and fail.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "FAUNARO_TEST_POSTGRES";
    public const string RequiredVariable = "FAUNARO_TEST_POSTGRES_REQUIRED";

    private static readonly Lazy<string?> Probed = new(Probe);

    /// <summary>Why the PostgreSQL cases cannot run here, or null when they must run.</summary>
    public static string? SkipReason => Environment.GetEnvironmentVariable(RequiredVariable) == "1" ? null : Probed.Value;

    private static string AdminConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text
            ? text
            : throw new InvalidOperationException($"{RequiredVariable}=1 but {Variable} names no PostgreSQL server.");

    private static string? Probe()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } text)
            return $"no PostgreSQL server: set {Variable} to a connection string of a role that may create databases";
        try
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(text) { Timeout = 3 }.ToString());
            connection.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or TimeoutException)
        {
            return $"the PostgreSQL server of {Variable} is not reachable: {e.Message}";
        }
    }

    /// <summary>Creates an empty database and returns the connection string that reaches it.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        string name = "faunaro_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>The names of the two report databases as theory data.</summary>
public static class Store
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
}

/// <summary>A theory case on the SQLite store (always runs).</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}

/// <summary>A theory case on the PostgreSQL store; skipped, and said to be, where no server is reachable.</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute() => Skip = TestPostgres.SkipReason;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
