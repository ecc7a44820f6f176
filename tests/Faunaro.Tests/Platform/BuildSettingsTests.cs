/*
 * Checks how settings are put together from a JSON file, environment variables and command-line
 * flags, and how bad ones are refused. Tests write their JSON to a fresh file through File and
 * read it back through Load, except the last, which loads the settings file lying beside the
 * tests. Refusals must come as a SettingsError whose message is one line naming the setting or
 * flag.
 */
using Faunaro.Platform;
using Xunit;

namespace Faunaro.Tests.Platform;

public class BuildSettingsTests
{
    /// <summary>
    /// A key that passes validation: 32 lower-case hexadecimal digits. The same digits with
    /// upper-case letters are one of the refused cases below.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Each call gets its own folder, so tests cannot overwrite each other's file. Inside this
    /// class the name File means this method, which is why the write below spells out
    /// System.IO.File.
    /// </summary>
    private static string File(string json)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("faunaro-settings").FullName, "faunaro.settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Without an env argument the dictionary is empty, so variables set on the machine running the
    /// tests are not passed in.
    /// </summary>
    private static BuildSettings Load(string json, Dictionary<string, string>? env = null, params string[] args) =>
        BuildSettings.Load(File(json), env ?? new Dictionary<string, string>(), args, out _);

    [Fact]
    public void File_then_environment_then_flags()
    {
        var s = Load($$"""{ "cipherKey": "{{Key}}", "windowWidth": 800, "requestTimeoutSeconds": 3 }""",
            new() { ["FAUNARO_WINDOW_WIDTH"] = "900", ["FAUNARO_REQUEST_TIMEOUT_SECONDS"] = "4" }, "--window-width", "1000");
        // The width is given three times, 800, 900 and 1000, and the flag wins. The timeout has no
        // flag, so the environment's 4 s beats the file's 3 s.
        Assert.Equal(1000, s.WindowWidth);
        Assert.Equal(TimeSpan.FromSeconds(4), s.RequestTimeout);
        Assert.Equal("com.faunaro.app", s.PackageIdentifier);
        Assert.Equal("Faunaro", s.ProductName);
    }

    /// <summary>
    /// Each row holds the JSON, the flags and a text the error must contain. The misspelt
    /// windowWidht is deliberate: an unknown name is refused, not ignored. Rows about other
    /// settings carry a valid key, so that the missing key is not what gets reported.
    /// </summary>
    public static TheoryData<string, string[], string> Bad => new()
    {
        { """{ "windowWidth": 800 }""", [], "setting 'cipherKey' is missing" },
        { $$"""{ "cipherKey": "{{Key}}", "windowWidth": "wide" }""", [], "setting 'windowWidth'" },
        { $$"""{ "cipherKey": "{{Key}}", "windowWidht": 800 }""", [], "setting 'windowWidht'" },
        { """{ "cipherKey": "0123456789ABCDEF0123456789ABCDEF" }""", [], "setting 'cipherKey'" },
        { $$"""{ "cipherKey": "{{Key}}", "statsUrl": "ftp://x/stat.php" }""", [], "setting 'statsUrl'" },
        { $$"""{ "cipherKey": "{{Key}}" """, [], "is not valid JSON" },
        { $$"""{ "cipherKey": "{{Key}}" }""", ["--window-width"], "flag --window-width needs a value" },
        { $$"""{ "cipherKey": "{{Key}}" }""", ["--request-timeout-seconds", "0"], "setting 'requestTimeoutSeconds'" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_missing_or_malformed_setting_stops_with_one_line_naming_it(string json, string[] args, string naming)
    {
        var e = Assert.Throws<SettingsError>(() => Load(json, null, args));
        Assert.Contains(naming, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_malformed_key_is_never_echoed()
    {
        var e = Assert.Throws<SettingsError>(() => Load("""{ "cipherKey": "secret-but-wrong" }"""));
        Assert.DoesNotContain("secret-but-wrong", e.Message);
    }

    [Fact]
    public void The_shipped_settings_file_loads()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "faunaro.settings.json");
        var s = BuildSettings.Load(shipped, new Dictionary<string, string>(), [], out _);
        Assert.Equal("com.faunaro.app", s.PackageIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", s.CipherKey);
    }
}
