using Faunaro.Services.Pictures;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Faunaro.Services.Documents;

/// <summary>
/// Where what the maker edits in the console is kept: the two documents (the ad configuration and the house-ad
/// catalogue, each with the version it replaced) and the house-ad pictures uploaded in place of the painted ones.
/// Files of the data folder; or, when the reports go to PostgreSQL, rows of that database, so that every instance
/// on it serves the same and an edit through one is served by all at once.
/// </summary>
internal abstract class ContentStore : IAsyncDisposable
{
    public static readonly string[] Names = [MakerConsole.DocumentCheck.AdConfigName, MakerConsole.DocumentCheck.CatalogName];

    /// <summary>The document's text, or null when it does not exist.</summary>
    public abstract Task<string?> ReadAsync(string name, CancellationToken ct);

    /// <summary>The text it had before the last save, or null.</summary>
    public abstract Task<string?> ReadPreviousAsync(string name, CancellationToken ct);

    /// <summary>Puts the new text in place and keeps the current one as the previous; a reader sees the old or the new, whole.</summary>
    public abstract Task SaveAsync(string name, byte[] content, CancellationToken ct);

    /// <summary>Whether uploaded pictures are kept here rather than as files of the data folder's img/.</summary>
    public virtual bool KeepsPictures => false;

    /// <summary>The uploaded picture kept here, or null: then the data folder's file, or the shipped picture, is the one.</summary>
    public abstract Task<byte[]?> ReadPictureAsync(PromoPicture picture, CancellationToken ct);

    /// <summary>Puts an uploaded picture in place of the catalogue's picture of that name.</summary>
    public abstract Task SavePictureAsync(PromoPicture picture, byte[] png, CancellationToken ct);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The folder's files (written with the shipped documents where missing); with PostgreSQL, the database's rows,
    /// which the first instance to start fills from its folder's files.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database cannot be used.</exception>
    public static async Task<ContentStore> OpenAsync(ServicesOptions options, DataFolder folder, ILogger log, CancellationToken ct)
    {
        WriteDefaults(folder, log);
        var files = new FolderContent(folder);
        return string.IsNullOrWhiteSpace(options.Database) ? files : await PostgresContent.OpenAsync(options.Database, files, log, ct);
    }

    private static void WriteDefaults(DataFolder folder, ILogger log)
    {
        if (DataFolder.WriteIfMissing(folder.AdConfigPath, System.Text.Encoding.UTF8.GetBytes(DefaultDocuments.AdConfiguration())))
            log.LogInformation("Wrote the shipped ad configuration to {Path}", folder.AdConfigPath);
        if (DataFolder.WriteIfMissing(folder.HouseAdCatalogPath, System.Text.Encoding.UTF8.GetBytes(DefaultDocuments.HouseAdCatalog())))
            log.LogInformation("Wrote the shipped house-ad catalogue to {Path}", folder.HouseAdCatalogPath);
    }
}

/// <summary>
/// The documents as NAME and NAME.previous in the data folder, read on every request so a hand edit shows at once;
/// an uploaded picture replaces the file in img/.
/// </summary>
internal sealed class FolderContent(DataFolder folder) : ContentStore
{
    private string PathOf(string name) => name switch
    {
        MakerConsole.DocumentCheck.AdConfigName => folder.AdConfigPath,
        MakerConsole.DocumentCheck.CatalogName => folder.HouseAdCatalogPath,
        _ => throw new ArgumentException($"No document is called {name}.", nameof(name)),
    };

    public override Task<string?> ReadAsync(string name, CancellationToken ct) => ReadFileAsync(PathOf(name), ct);

    public override Task<string?> ReadPreviousAsync(string name, CancellationToken ct) => ReadFileAsync(PathOf(name) + ".previous", ct);

    private static async Task<string?> ReadFileAsync(string path, CancellationToken ct)
    {
        try
        {
            return await File.ReadAllTextAsync(path, ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public override Task SaveAsync(string name, byte[] content, CancellationToken ct)
    {
        string path = PathOf(name);
        if (File.Exists(path))
            WriteAtomically(path + ".previous", File.ReadAllBytes(path));
        WriteAtomically(path, content);
        return Task.CompletedTask;
    }

    // The uploaded picture is a file of img/, which the picture endpoint serves as a static file.
    public override Task<byte[]?> ReadPictureAsync(PromoPicture picture, CancellationToken ct) => Task.FromResult<byte[]?>(null);

    public override Task SavePictureAsync(PromoPicture picture, byte[] png, CancellationToken ct)
    {
        WriteAtomically(PictureEndpoints.PathOf(folder, picture), png);
        return Task.CompletedTask;
    }

    /// <summary>Writes a whole file under a temporary name and renames it into place.</summary>
    public static void WriteAtomically(string path, byte[] content)
    {
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}

/// <summary>
/// The documents as rows of the table "documents", and the uploaded pictures as rows of "pictures", in the
/// PostgreSQL database of the reports. A picture never uploaded is the one the build ships.
/// </summary>
internal sealed class PostgresContent : ContentStore
{
    // Any fixed number, other than the report table's: instances starting together create the table in turn.
    private const long SchemaLock = 0x46_61_75_6E_64_6F_63;

    private readonly NpgsqlDataSource _dataSource;

    private PostgresContent(NpgsqlDataSource dataSource) => _dataSource = dataSource;

    public static async Task<PostgresContent> OpenAsync(string connectionString, FolderContent seed, ILogger log, CancellationToken ct)
    {
        NpgsqlDataSource dataSource;
        try
        {
            // A few connections suffice: the documents are read once per app start, the pictures when shown, and both saved by hand.
            dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = 4 });
        }
        catch (ArgumentException e)
        {
            throw new ServicesOptionsException($"The database setting is not a valid PostgreSQL connection string: {e.Message}");
        }
        try
        {
            await using NpgsqlConnection connection = await dataSource.OpenConnectionAsync(ct);
            await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(ct);
            await using (var create = new NpgsqlCommand(
                $"SELECT pg_advisory_xact_lock({SchemaLock}); CREATE TABLE IF NOT EXISTS documents (name TEXT PRIMARY KEY, text TEXT NOT NULL, previous TEXT); " +
                "CREATE TABLE IF NOT EXISTS pictures (name TEXT PRIMARY KEY, png BYTEA NOT NULL)", connection, transaction))
                await create.ExecuteNonQueryAsync(ct);
            foreach (string name in Names)
            {
                // A document the database lacks comes from this instance's folder (the shipped one, or an edit made before the move to PostgreSQL).
                await using var insert = new NpgsqlCommand("INSERT INTO documents (name, text) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING", connection, transaction);
                insert.Parameters.Add(new NpgsqlParameter { Value = name });
                insert.Parameters.Add(new NpgsqlParameter { Value = await seed.ReadAsync(name, ct) ?? "" });
                if (await insert.ExecuteNonQueryAsync(ct) > 0)
                    log.LogInformation("Put the data folder's {Name} into the database, where every instance reads it from now on", name);
            }
            await transaction.CommitAsync(ct);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            await dataSource.DisposeAsync();
            throw new InvalidOperationException($"The documents' table in PostgreSQL cannot be used: {e.Message}", e);
        }
        catch
        {
            await dataSource.DisposeAsync();
            throw;
        }
        return new PostgresContent(dataSource);
    }

    public override Task<string?> ReadAsync(string name, CancellationToken ct) => ReadColumnAsync("SELECT text FROM documents WHERE name = $1", name, ct);

    public override Task<string?> ReadPreviousAsync(string name, CancellationToken ct) => ReadColumnAsync("SELECT previous FROM documents WHERE name = $1", name, ct);

    private async Task<string?> ReadColumnAsync(string sql, string name, CancellationToken ct)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter { Value = name });
        return await command.ExecuteScalarAsync(ct) as string;
    }

    public override async Task SaveAsync(string name, byte[] content, CancellationToken ct)
    {
        // One statement: the previous text and the new one change together, and two saves at once run one after the other.
        await using NpgsqlCommand command = _dataSource.CreateCommand(
            "INSERT INTO documents (name, text) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET previous = documents.text, text = excluded.text");
        command.Parameters.Add(new NpgsqlParameter { Value = name });
        command.Parameters.Add(new NpgsqlParameter { Value = System.Text.Encoding.UTF8.GetString(content) });
        await command.ExecuteNonQueryAsync(ct);
    }

    public override bool KeepsPictures => true;

    public override async Task<byte[]?> ReadPictureAsync(PromoPicture picture, CancellationToken ct)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("SELECT png FROM pictures WHERE name = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = picture.FileName });
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    public override async Task SavePictureAsync(PromoPicture picture, byte[] png, CancellationToken ct)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand(
            "INSERT INTO pictures (name, png) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET png = excluded.png");
        command.Parameters.Add(new NpgsqlParameter { Value = picture.FileName });
        command.Parameters.Add(new NpgsqlParameter { Value = png });
        await command.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
