using System.Buffers.Text;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Faunaro.Services.MakerConsole;

/// <summary>
/// The console's signed-in sessions, one row each in the report database (SQLite's stats.db or the PostgreSQL
/// database), so every services instance on that database knows every session. A session id is 256 random bits;
/// the browser holds it, the table only its SHA-256. A session ends at its absolute expiry, after its idle time,
/// at sign-out, or when the console token changes: each row carries an HMAC of its id keyed with the token it was
/// made under, which no other token reproduces.
/// </summary>
/// <remarks>NOTE: this class has its own connections, apart from the report store's writer; the table is its alone.</remarks>
internal sealed class ConsoleSessions : IAsyncDisposable
{
    public const string Table = "console_sessions";

    /// <summary>The last use is written at most this often, so reading the console does not write on every request.</summary>
    public static readonly TimeSpan SeenResolution = TimeSpan.FromMinutes(1);

    private const int IdBytes = 32;
    // Any fixed number, apart from the report store's: instances starting together create the table in turn.
    private const long CreateLock = 0x46_61_75_53_65_73_73;

    public const string CreateSql = $"""
        CREATE TABLE IF NOT EXISTS {Table} (
            id_hash     TEXT PRIMARY KEY,
            token_check TEXT NOT NULL,
            created_utc BIGINT NOT NULL,
            seen_utc    BIGINT NOT NULL
        )
        """;

    private readonly DbDataSource _database;
    private readonly byte[] _token;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly TimeSpan _idle;

    private ConsoleSessions(DbDataSource database, string token, ServicesOptions options)
    {
        _database = database;
        _token = Encoding.UTF8.GetBytes(token);
        _clock = options.Clock;
        _lifetime = options.ConsoleSessionLifetime;
        _idle = options.ConsoleSessionIdle;
    }

    /// <summary>Opens the table beside the reports (creating it when missing); call once the report store is open.</summary>
    public static async Task<ConsoleSessions> OpenAsync(ServicesOptions options, DataFolder folder, CancellationToken ct)
    {
        bool postgres = options.Database.Length > 0;
        DbDataSource database = postgres ? PostgresSource(options.Database) : SqliteSource(folder);
        try
        {
            await using DbConnection connection = await database.OpenConnectionAsync(ct);
            await using DbTransaction transaction = await connection.BeginTransactionAsync(ct);
            if (postgres)
                await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({CreateLock})", ct);
            await ExecuteAsync(connection, transaction, CreateSql, ct);
            await transaction.CommitAsync(ct);
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            await database.DisposeAsync();
            throw new InvalidOperationException($"The console's session table cannot be made: {e.Message}", e);
        }
        return new ConsoleSessions(database, options.ConsoleToken, options);
    }

    // NOTE: each database in a method of its own, so a SQLite host never loads the PostgreSQL driver (about 1.5 MB).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DbDataSource PostgresSource(string connectionString) =>
        NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 4 });

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DbDataSource SqliteSource(DataFolder folder) =>
        SqliteFactory.Instance.CreateDataSource(new SqliteConnectionStringBuilder
        {
            DataSource = folder.DatabasePath,
            Mode = SqliteOpenMode.ReadWrite,
            DefaultTimeout = 30,
        }.ToString());

    /// <summary>A new session (and the removal of every expired one); the id goes to the browser and nowhere else.</summary>
    public async Task<string> CreateAsync(CancellationToken ct)
    {
        string id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(IdBytes));
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        await using DbConnection connection = await _database.OpenConnectionAsync(ct);
        await using (DbCommand sweep = Command(connection, $"DELETE FROM {Table} WHERE created_utc <= @created OR seen_utc <= @seen"))
        {
            Add(sweep, "created", now - (long)_lifetime.TotalSeconds);
            Add(sweep, "seen", now - (long)_idle.TotalSeconds);
            await sweep.ExecuteNonQueryAsync(ct);
        }
        await using DbCommand insert = Command(connection, $"INSERT INTO {Table} (id_hash, token_check, created_utc, seen_utc) VALUES (@id, @check, @now, @now)");
        Add(insert, "id", Hash(id));
        Add(insert, "check", Check(id));
        Add(insert, "now", now);
        await insert.ExecuteNonQueryAsync(ct);
        return id;
    }

    /// <summary>True while the session is open: made under this token, within its lifetime and its idle time. Marks its use.</summary>
    public async Task<bool> IsOpenAsync(string id, CancellationToken ct)
    {
        if (id.Length != Base64Url.GetEncodedLength(IdBytes))
            return false;
        string hash = Hash(id);
        DateTimeOffset now = _clock.GetUtcNow();
        await using DbConnection connection = await _database.OpenConnectionAsync(ct);
        string storedCheck;
        long created, seen;
        await using (DbCommand read = Command(connection, $"SELECT token_check, created_utc, seen_utc FROM {Table} WHERE id_hash = @id"))
        {
            Add(read, "id", hash);
            await using DbDataReader row = await read.ExecuteReaderAsync(ct);
            if (!await row.ReadAsync(ct))
                return false;
            (storedCheck, created, seen) = (row.GetString(0), row.GetInt64(1), row.GetInt64(2));
        }
        bool open = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(storedCheck), Encoding.ASCII.GetBytes(Check(id)))
            && now < DateTimeOffset.FromUnixTimeSeconds(created) + _lifetime
            && now < DateTimeOffset.FromUnixTimeSeconds(seen) + _idle;
        if (!open)
        {
            await DeleteAsync(connection, hash, ct);
            return false;
        }
        if (now - DateTimeOffset.FromUnixTimeSeconds(seen) >= SeenResolution)
        {
            await using DbCommand touch = Command(connection, $"UPDATE {Table} SET seen_utc = @now WHERE id_hash = @id");
            Add(touch, "now", now.ToUnixTimeSeconds());
            Add(touch, "id", hash);
            await touch.ExecuteNonQueryAsync(ct);
        }
        return true;
    }

    /// <summary>Ends one session at once, on every instance.</summary>
    public async Task RevokeAsync(string id, CancellationToken ct)
    {
        await using DbConnection connection = await _database.OpenConnectionAsync(ct);
        await DeleteAsync(connection, Hash(id), ct);
    }

    public ValueTask DisposeAsync() => _database.DisposeAsync();

    private static async Task DeleteAsync(DbConnection connection, string hash, CancellationToken ct)
    {
        await using DbCommand delete = Command(connection, $"DELETE FROM {Table} WHERE id_hash = @id");
        Add(delete, "id", hash);
        await delete.ExecuteNonQueryAsync(ct);
    }

    private static string Hash(string id) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(id)));

    private string Check(string id) => Convert.ToHexStringLower(HMACSHA256.HashData(_token, Encoding.ASCII.GetBytes(id)));

    private static DbCommand Command(DbConnection connection, string sql)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        await using DbCommand command = Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(ct);
    }
}
