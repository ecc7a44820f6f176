/*
 * Checks that the settings store keeps values exactly across a reopen, writes only when needed,
 * and copes with a damaged file or a failed write. Open makes a new store over the same folder,
 * which plays the part of a restart of the program. The sink attached to the log collects its
 * lines, so tests can also demand silence or exactly one error. xUnit creates a new instance of
 * the class for each test, so folder and log are not shared between them.
 */
using System.Text;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Tests.Logging;
using Xunit;

namespace Faunaro.Engine.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The two inner folders do not exist yet, so a save has to create them.
    /// </summary>
    private readonly string _folder = Path.Combine(TempFolder.Create(), "nested", "faunaro");
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _lines = new();

    public FileSettingsStoreTests() => _log.Attach(_lines);

    /// <summary>
    /// Goes up two levels, from "faunaro" past "nested", to delete the temporary folder itself and
    /// not just its contents.
    /// </summary>
    public void Dispose() => TempFolder.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_folder))!);

    private FileSettingsStore Open() => new(_folder, _log);

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Values that a careless text form would change or refuse. A float cannot hold 16777217, so
    /// that literal is already 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 123456.79f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_reopen_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("toplamOynamaSuresi", value);
        store.Save();

        // The default 42 is not among the tested values, so a lost key cannot pass for a stored
        // one.
        float back = Open().GetFloat("toplamOynamaSuresi", 42f);

        // Compares bits because -0 and 0 count as equal numbers, and a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Ints_and_texts_survive_a_reopen_with_their_kinds()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("sehir", "İstanbul Çağlayan ğüşıöç");
        store.SetString("quotes \"and\" \\ slashes", "line\nbreak\ttab \"q\" \u0001 😀");
        store.SetString("", "empty key");
        store.SetString("blank", "");
        store.Save();

        var back = Open();
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal("İstanbul Çağlayan ğüşıöç", back.GetString("sehir"));
        Assert.Equal("line\nbreak\ttab \"q\" \u0001 😀", back.GetString("quotes \"and\" \\ slashes"));
        Assert.Equal("empty key", back.GetString(""));
        // GetString alone could not tell a stored empty text from a missing key.
        Assert.True(back.HasKey("blank"));
        // "min" was stored as an int, so asking for a float gives the default and no conversion.
        Assert.Equal(-5f, back.GetFloat("min", -5f));
        Assert.Empty(_lines.Lines);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        var store = Open();
        // Nothing was set yet, so not even an empty file may appear.
        store.Save();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("oturum", 3);
        store.Save();
        Assert.True(File.Exists(SettingsPath));

        // A removed file is not written again until a real change: proof that the write was skipped.
        File.Delete(SettingsPath);
        store.Save();
        // Setting the value already held does not count as a change.
        store.SetInt("oturum", 3);
        store.Save();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("oturum", 4);
        store.Save();
        Assert.Equal(4, Open().GetInt("oturum"));
    }

    /// <summary>
    /// Damage of different kinds: no content, an object cut off, a root that is not an object, a
    /// format that is missing or 2, and values of the wrong type for their group.
    /// </summary>
    public static TheoryData<byte[]> Corrupt => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"a\":1"),
        Encoding.UTF8.GetBytes("not json at all"),
        Encoding.UTF8.GetBytes("[1,2]"),
        Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1}}"),
        Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"a\":\"1\"}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"a\":1.5}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"floats\":{\"a\":\"fast\"}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"a\":3}}"),
        new byte[] { 0x7B, 0xFF, 0xFE, 0x00, 0x7D },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void An_unreadable_file_is_set_aside_with_one_error_and_the_store_starts_empty(byte[] content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(SettingsPath));
        string aside = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*.json"));
        // The set-aside copy must hold the very bytes that were found, so nothing the user had is
        // lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        var (level, line) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(SettingsPath, line);
        Assert.Contains(aside, line);

        // The kept file is not touched again: the next save writes a fresh store beside it.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_failed_save_is_logged_once_kept_in_memory_and_retried()
    {
        var store = Open();
        store.SetString("ulke", "Türkiye");
        // A folder where the temporary file must go makes every write fail.
        Directory.CreateDirectory(SettingsPath + ".tmp");

        store.Save();
        store.SetInt("oturum", 1);
        store.Save();

        Assert.False(File.Exists(SettingsPath));
        // Two saves failed by now, but only the first may write a line, or a lasting fault would
        // flood the log.
        var (level, line) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(SettingsPath, line);

        Directory.Delete(SettingsPath + ".tmp");
        // Nothing was set since the last failure, so this save writes only if the failed ones left
        // the changes marked as unsaved.
        store.Save();
        var back = Open();
        Assert.Equal("Türkiye", back.GetString("ulke"));
        Assert.Equal(1, back.GetInt("oturum"));
    }

    [Theory]
    [InlineData("/home/ayse/.data", "/home/ayse", "/home/ayse/.data/faunaro")]
    [InlineData(null, "/home/ayse", "/home/ayse/.local/share/faunaro")]
    [InlineData("", "/home/ayse", "/home/ayse/.local/share/faunaro")]
    [InlineData("relative/data", "/home/ayse", "/home/ayse/.local/share/faunaro")]
    public void The_unix_data_folder_follows_xdg_and_ignores_a_relative_setting(string? xdg, string home, string expected)
    {
        // On Windows the test ends here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // Both values are passed in as arguments, so the test does not depend on the environment
        // of the machine.
        Assert.Equal(expected, FileSettingsStore.UnixFolder(xdg, home));
    }
}
