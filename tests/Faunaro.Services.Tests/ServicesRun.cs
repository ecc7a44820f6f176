using Faunaro.Services.Location;
using Microsoft.Data.Sqlite;

namespace Faunaro.Services.Tests;

/// <summary>A services host on a free loopback port with its own temporary data folder, and a client for it.</summary>
public sealed class ServicesRun : IAsyncDisposable
{
    public const string Key = "5f2a9c0e7b41d836a0c4e9f17b3d2856";
    public static readonly DateTimeOffset ReceivedAt = new(2026, 5, 4, 3, 2, 1, TimeSpan.Zero);
    public static readonly GeoLocation Home = new("XH", "Home Region", "Home City", "Etc/UTC");

    ServicesRun(string dataDirectory, ServicesHost host)
    {
        DataDirectory = dataDirectory;
        Host = host;
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = host.BaseUrl };
    }

    public string DataDirectory { get; }
    public ServicesHost Host { get; }
    public HttpClient Client { get; }
    public string DatabasePath => Path.Combine(DataDirectory, "stats.db");

    public static string NewDataDirectory() =>
        Path.Combine(Path.GetTempPath(), "faunaro-services-tests", Guid.NewGuid().ToString("N"));

    /// <param name="prepare">Runs on the empty data folder before the host starts.</param>
    /// <param name="log">Receives every log entry of the host.</param>
    public static async Task<ServicesRun> StartAsync(Action<string>? prepare = null, LogCapture? log = null)
    {
        string folder = NewDataDirectory();
        Directory.CreateDirectory(folder);
        prepare?.Invoke(folder);
        try
        {
            ServicesHost host = await ServicesHost.StartAsync(Options(folder, log), CancellationToken.None);
            return new ServicesRun(folder, host);
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public static ServicesOptions Options(string folder, LogCapture? log = null) => new()
    {
        ConfigureLogging = log is null ? null : log.Configure,
        DataDirectory = folder,
        CipherKey = Key,
        HomeLocation = Home,
        Clock = new FixedClock(ReceivedAt),
    };

    public long CountRows()
    {
        using SqliteConnection connection = OpenDatabase();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Every stored row as column name to text, oldest first.</summary>
    public List<Dictionary<string, string>> ReadRows()
    {
        using SqliteConnection connection = OpenDatabase();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM reports ORDER BY id";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<Dictionary<string, string>>();
        while (reader.Read())
        {
            var row = new Dictionary<string, string>();
            for (int i = 0; i < reader.FieldCount; i++)
                row[reader.GetName(i)] = Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!;
            rows.Add(row);
        }
        return rows;
    }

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
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
