using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Location;

/// <summary>
/// The geolocation table kept in step with its editable file. A file that is malformed at start stops the start;
/// one broken by a later edit is reported in the log and the last good table stays in use.
/// </summary>
public sealed class GeoTableFile
{
    /// <summary>Shipped when the data folder has no table: a few well-known public networks, for trying the look-up.</summary>
    public const string DefaultContent =
        """
        {
          "ranges": [
            { "network": "193.140.0.0/16", "country": "TR", "region": "Ankara", "city": "Ankara", "timezone": "Europe/Istanbul" },
            { "network": "129.132.0.0/16", "country": "CH", "region": "Zurich", "city": "Zurich", "timezone": "Europe/Zurich" },
            { "network": "130.149.0.0/16", "country": "DE", "region": "Berlin", "city": "Berlin", "timezone": "Europe/Berlin" },
            { "network": "128.232.0.0/16", "country": "GB", "region": "England", "city": "Cambridge", "timezone": "Europe/London" },
            { "network": "133.11.0.0/16", "country": "JP", "region": "Tokyo", "city": "Tokyo", "timezone": "Asia/Tokyo" }
          ]
        }

        """;

    private readonly string _path;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private GeoTable _table;
    private DateTime _loadedStamp;

    private GeoTableFile(string path, ILogger log, GeoTable table, DateTime loadedStamp)
    {
        this._path = path;
        this._log = log;
        this._table = table;
        this._loadedStamp = loadedStamp;
    }

    /// <summary>Reads the table, first writing the shipped one when the file is missing.</summary>
    /// <exception cref="InvalidDataException">The file is malformed.</exception>
    public static GeoTableFile Open(string path, ILogger log)
    {
        if (DataFolder.WriteIfMissing(path, System.Text.Encoding.UTF8.GetBytes(DefaultContent)))
            log.LogInformation("Wrote the shipped geolocation table to {Path}", path);
        DateTime stamp = File.GetLastWriteTimeUtc(path);
        try
        {
            return new GeoTableFile(path, log, GeoTable.Parse(File.ReadAllText(path)), stamp);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The table as of the file's last good edit.</summary>
    public GeoTable Current
    {
        get
        {
            lock (_gate)
            {
                DateTime stamp = File.GetLastWriteTimeUtc(_path);
                if (stamp != _loadedStamp)
                {
                    _loadedStamp = stamp;
                    try
                    {
                        _table = GeoTable.Parse(File.ReadAllText(_path));
                        _log.LogInformation("Reloaded the geolocation table from {Path}", _path);
                    }
                    catch (Exception e) when (e is FormatException or IOException)
                    {
                        _log.LogError("The edited geolocation table {Path} cannot be used, keeping the previous one: {Reason}", _path, e.Message);
                    }
                }
                return _table;
            }
        }
    }
}
