using Microsoft.Extensions.Time.Testing;
using System.Data.Common;
using System.Globalization;
using Faunaro.Services.Location;
using Faunaro.Services.Tests.Stats;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Faunaro.Services.Tests;

/// <summary>A services host on a free loopback port with its own temporary data folder, and a client for it.</summary>
public sealed class ServicesRun : IAsyncDisposable
{
    public const string Key = "5f2a9c0e7b41d836a0c4e9f17b3d2856";
    public static readonly DateTimeOffset ReceivedAt = new(2026, 5, 4, 3, 2, 1, TimeSpan.Zero);
    public static readonly GeoLocation Home = new("XH", "Home Region", "Home City", "Etc/UTC");

    public const string ConsoleToken = "test-console-token-0123456789";

    private ServicesRun(string dataDirectory, ServicesHost host, string database)
    {
        DataDirectory = dataDirectory;
        Host = host;
        Database = database;
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = host.BaseUrl };
        Console = new HttpClient { BaseAddress = host.BaseUrl };
        Console.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ConsoleToken);
    }

    /// <summary>Empty for SQLite in the data folder, else the PostgreSQL connection string of this run's own database.</summary>
    public string Database { get; }

    /// <summary>A client that sends the console token, for the /stats/* reads.</summary>
    public HttpClient Console { get; }

    public string DataDirectory { get; }
    public ServicesHost Host { get; }
    public HttpClient Client { get; }
    public string DatabasePath => Path.Combine(DataDirectory, "stats.db");

    public static string NewDataDirectory() =>
        Path.Combine(Path.GetTempPath(), "faunaro-services-tests", Guid.NewGuid().ToString("N"));

    /// <param name="prepare">Runs on the empty data folder before the host starts.</param>
    /// <param name="log">Receives every log entry of the host.</param>
    public static Task<ServicesRun> StartAsync(Action<string>? prepare = null, LogCapture? log = null) => StartAsync(Store.Sqlite, prepare, log: log);

    /// <param name="store"><see cref="Store.Sqlite"/> or <see cref="Store.Postgres"/> (a new database of its own).</param>
    /// <param name="database">A PostgreSQL database to share with another run; this run does not drop it.</param>
    public static async Task<ServicesRun> StartAsync(string store, Action<string>? prepare = null,
        Func<ServicesOptions, ServicesOptions>? configure = null, string? database = null, LogCapture? log = null)
    {
        string folder = NewDataDirectory();
        Directory.CreateDirectory(folder);
        prepare?.Invoke(folder);
        bool ownDatabase = store == Store.Postgres && database is null;
        database ??= ownDatabase ? await TestPostgres.CreateDatabaseAsync() : "";
        try
        {
            ServicesOptions options = Options(folder, database, log);
            ServicesHost host = await ServicesHost.StartAsync(configure is null ? options : configure(options), CancellationToken.None);
            return new ServicesRun(folder, host, database) { _dropDatabase = ownDatabase };
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            if (ownDatabase)
                await TestPostgres.DropDatabaseAsync(database);
            throw;
        }
    }

    private bool _dropDatabase;

    public static ServicesOptions Options(string folder, string database = "", LogCapture? log = null) => new()
    {
        ConfigureLogging = log is null ? null : log.Configure,
        DataDirectory = folder,
        CipherKey = Key,
        HomeLocation = Home,
        Clock = new FakeTimeProvider(ReceivedAt),
        Database = database,
        ConsoleToken = ConsoleToken,
    };

    public long CountRows()
    {
        using DbConnection connection = OpenAnyDatabase();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every stored row as column name to text, oldest first; times as ISO 8601 UTC text on either database.</summary>
    public List<Dictionary<string, string>> ReadRows() => ReadRows(Database.Length == 0 ? OpenDatabase() : OpenPostgres(Database));

    /// <summary>The rows of the database behind a connection string (empty: none), as <see cref="ReadRows()"/> does.</summary>
    public static List<Dictionary<string, string>> ReadRows(DbConnection connection)
    {
        using (connection)
        {
            using DbCommand command = connection.CreateCommand();
            command.CommandText = "SELECT * FROM reports ORDER BY id";
            using DbDataReader reader = command.ExecuteReader();
            var rows = new List<Dictionary<string, string>>();
            while (reader.Read())
            {
                var row = new Dictionary<string, string>();
                for (int i = 0; i < reader.FieldCount; i++)
                {
                    object value = reader.GetValue(i);
                    row[reader.GetName(i)] = value is DateTime time
                        ? DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture)
                        : Convert.ToString(value, CultureInfo.InvariantCulture)!;
                }
                rows.Add(row);
            }
            return rows;
        }
    }

    public static NpgsqlConnection OpenPostgres(string connectionString)
    {
        var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>A read-write connection to this run's database, for changing its schema under the running host.</summary>
    public DbConnection OpenWritable()
    {
        if (Database.Length > 0)
            return OpenPostgres(Database);
        var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        return connection;
    }

    public DbConnection OpenAnyDatabase() => Database.Length == 0 ? OpenDatabase() : OpenPostgres(Database);

    /// <summary>A read-only connection to the SQLite file (an answered report is in it already).</summary>
    public SqliteConnection OpenDatabase()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Console.Dispose();
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(DataDirectory, recursive: true);
        if (_dropDatabase)
            await TestPostgres.DropDatabaseAsync(Database);
    }
}
