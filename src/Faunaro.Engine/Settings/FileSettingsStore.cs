// Stored settings kept in one JSON file ("settings.json") in the user's data folder.
// It owns loading, atomic saving and setting aside a file it cannot read; it does not decide when to
// save (callers do, typically about once a second) and it does not pick the folder (the host does).
// NOTE: Save() replaces the file by renaming a fully written and flushed temporary file over it, so
// a crash at any moment leaves either the old or the new file, never a torn one. Never write the
// file in place.
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Faunaro.Engine.Logging;

namespace Faunaro.Engine.Settings;

/// <summary>
/// A settings store backed by "settings.json" in a folder. Reads and writes go to memory;
/// <see cref="Save"/> writes the whole store when something changed. Thread-safe, but meant for the
/// frame thread.
/// </summary>
public sealed partial class FileSettingsStore : SettingsTable
{
    public const string FileName = "settings.json";

    /// <summary>The largest stored settings file read; a larger one is set aside as unreadable.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const string TempName = "settings.json.tmp";

    private readonly EngineLog _log;
    private readonly string _path;
    private readonly string _tempPath;
    private readonly object _saveGate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private long _savedVersion;
    private bool _saveFailing;

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created when missing) and loads it. A file that
    /// cannot be read or parsed is moved aside and the store starts empty; that is logged as an error.
    /// </summary>
    public FileSettingsStore(string folder, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        _path = Path.Combine(Folder, FileName);
        _tempPath = Path.Combine(Folder, TempName);
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions
        {
            Indented = true,
            // The file is never embedded in HTML; keep Turkish letters readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        Load();
        _savedVersion = Version;
    }

    public string Folder { get; }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath => _path;

    /// <summary>
    /// The user's data folder for Faunaro: $XDG_DATA_HOME/faunaro (else ~/.local/share/faunaro) on
    /// Linux, %APPDATA%\Faunaro on Windows, ~/Library/Application Support/Faunaro on macOS.
    /// </summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Faunaro");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Faunaro");
        }
        return UnixFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    // The XDG rule: an unset, empty or relative XDG_DATA_HOME is ignored.
    internal static string UnixFolder(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "faunaro")
            : Path.Combine(home, ".local", "share", "faunaro");

    /// <summary>
    /// Writes the whole store to the file atomically, unless nothing changed since the last save.
    /// Never throws for I/O trouble: a failed save is logged (once until a save succeeds), the changes
    /// stay in memory and the next call tries again.
    /// </summary>
    public override void Save()
    {
        lock (_saveGate)
        {
            long version;
            lock (Gate)
            {
                version = Version;
                if (version == _savedVersion) return;
                Serialize();
            }

            try
            {
                using (var file = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    file.Write(_buffer.WrittenSpan);
                    file.Flush(flushToDisk: true);
                }
                File.Move(_tempPath, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(_tempPath);
                if (!_saveFailing)
                {
                    _saveFailing = true;
                    _log.Error($"Settings could not be saved to {_path}: {e.Message} (kept in memory; saving again on the next save)");
                }
                return;
            }

            _savedVersion = version;
            if (_saveFailing)
            {
                _saveFailing = false;
                _log.Info($"Settings saved to {_path} again");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string reason;
        try
        {
            var bytes = Platform.BoundedFile.ReadAll(_path, MaxFileBytes);
            var loaded = Parse(bytes);
            lock (Gate)
            {
                foreach (var (key, value) in loaded) Entries[key] = value;
            }
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "it cannot be read: " + e.Message;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            reason = "it is not a valid settings file: " + e.Message;
        }
        SetAside(reason);
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Folder, $"settings.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = Path.Combine(Folder, $"settings.corrupt-{stamp}-{n}.json");
        }
        try
        {
            File.Move(_path, aside);
            _log.Error($"Settings file {_path} could not be loaded ({reason.TrimEnd('.')}); it was set aside as {aside} and the settings start empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file {_path} could not be loaded ({reason.TrimEnd('.')}) nor set aside as {aside} ({e.Message.TrimEnd('.')}); the settings start empty and the next save replaces it");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
