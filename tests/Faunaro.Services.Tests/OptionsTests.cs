/*
 * Tests how the services' settings are read and refused. ServicesCommandLine.Parse turns arguments
 * and an environment lookup into ServicesOptions and rejects what it cannot read, and Validate
 * then checks ranges and formats. Both report a bad setting with ServicesOptionsException. Two
 * tests go through a real start instead, to see that a bad key stops it early and that a free port
 * is found.
 */
using System.Net;

namespace Faunaro.Services.Tests;

public class OptionsTests
{
    /// <summary>
    /// Besides the empty key, the cases are 31 and 33 characters, upper-case digits, a letter that
    /// is not hexadecimal and a space in the middle. The last three have the right length of 32, so
    /// a check of length alone would pass them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5f2a9c0e7b41d836a0c4e9f17b3d285")]
    [InlineData("5f2a9c0e7b41d836a0c4e9f17b3d28561")]
    [InlineData("5F2A9C0E7B41D836A0C4E9F17B3D2856")]
    [InlineData("5f2a9c0e7b41d836a0c4e9f17b3d285g")]
    [InlineData("5f2a9c0e7b41d836 0c4e9f17b3d2856")]
    public async Task A_malformed_cipher_key_is_refused_without_repeating_it_and_before_touching_the_disk(string key)
    {
        // NewDataDirectory must give a path without creating the folder, or the last assertion
        // could not hold.
        string folder = ServicesRun.NewDataDirectory();
        var options = new ServicesOptions { DataDirectory = folder, CipherKey = key };

        var error = await Assert.ThrowsAsync<ServicesOptionsException>(() => ServicesHost.StartAsync(options));

        Assert.Contains("cipher key", error.Message);
        // Every string contains the empty one, so this check would fail for a key of length 0.
        if (key.Length > 0)
            Assert.DoesNotContain(key, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    [InlineData(15, false)]   // one short of the shortest secret
    [InlineData(16, true)]
    [InlineData(256, true)]
    [InlineData(257, false)]
    public void A_console_token_is_16_to_256_characters(int length, bool accepted)
    {
        // Repeats a to z up to the wanted length, so the characters are acceptable and length
        // alone decides.
        string token = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var options = new ServicesOptions { DataDirectory = "/unused", CipherKey = ServicesRun.Key, ConsoleToken = token };

        ServicesOptionsException? error = Record.Exception(options.Validate) as ServicesOptionsException;

        Assert.Equal(accepted, error is null);
        // The message may end up in a log or on a screen, so it must not repeat the secret.
        if (error is not null)
            Assert.DoesNotContain(token, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case leaves the times out and so pins their defaults, 12 hours and 60 minutes. The
    /// host names are split at the comma and trimmed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--public-host-names", "console.example, stats.example" }, "console.example|stats.example", 12, 60)]
    [InlineData(new[] { "--console-session-hours", "2", "--console-idle-minutes", "15" }, "", 2, 15)]
    public void The_command_line_takes_the_console_host_names_and_session_times(string[] args, string names, int hours, int minutes)
    {
        // The lookup answers with the key for whatever name is asked, since a valid key is needed
        // but is not the subject here.
        ServicesOptions options = ServicesCommandLine.Parse(args, _ => ServicesRun.Key);
        options.Validate();

        Assert.Equal(names, string.Join('|', options.PublicHostNames));
        Assert.Equal(TimeSpan.FromHours(hours), options.ConsoleSessionLifetime);
        Assert.Equal(TimeSpan.FromMinutes(minutes), options.ConsoleSessionIdle);
    }

    [Theory]
    [InlineData("--public-host-names", "http://console.example", "publicHostNames")]
    [InlineData("--public-host-names", "console.example:8080", "publicHostNames")]
    [InlineData("--console-session-hours", "0", "consoleSessionHours")]
    [InlineData("--console-session-hours", "721", "consoleSessionHours")]
    [InlineData("--console-idle-minutes", "0", "consoleIdleMinutes")]
    [InlineData("--console-idle-minutes", "721", "consoleIdleMinutes")]   // longer than the 12 h a session lasts
    public void A_bad_console_setting_is_refused_by_name(string option, string value, string name)
    {
        // Parse and Validate run inside the same check, so either may refuse the value. The
        // message must use the setting's name, such as publicHostNames, and not the spelling of
        // the option.
        var error = Assert.Throws<ServicesOptionsException>(() => ServicesCommandLine.Parse([option, value], _ => ServicesRun.Key).Validate());
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public async Task Port_0_listens_on_a_free_loopback_port()
    {
        await using ServicesRun run = await ServicesRun.StartAsync();

        Assert.Equal("127.0.0.1", run.Host.BaseUrl.Host);
        // BaseUrl must carry the port that was really opened, because clients build their
        // addresses from it.
        Assert.NotEqual(0, run.Host.BaseUrl.Port);
    }

    [Fact]
    public void The_command_line_reads_every_option_and_takes_the_key_from_the_environment()
    {
        // Mixes "--name value" with "--name=value", as both forms are accepted. The lookup returns
        // null for other names, so the key can come from FAUNARO_CIPHER_KEY alone.
        ServicesOptions options = ServicesCommandLine.Parse(
            ["--urls", "http://localhost:5081", "--data-dir=/tmp/x", "--home-city", "Bursa", "--max-body-bytes", "1000", "--trusted-proxy", "10.0.0.5, ::1"],
            name => name == "FAUNARO_CIPHER_KEY" ? ServicesRun.Key : null);

        Assert.Equal(IPAddress.Loopback, options.BindAddress);
        Assert.Equal(5081, options.Port);
        Assert.Equal("/tmp/x", options.DataDirectory);
        Assert.Equal(ServicesRun.Key, options.CipherKey);
        Assert.Equal("Bursa", options.HomeLocation.City);
        // No option set the country: giving a city leaves the default country in place.
        Assert.Equal("TR", options.HomeLocation.Country);
        Assert.Equal(1000, options.MaxBodyBytes);
        Assert.Equal([IPAddress.Parse("10.0.0.5"), IPAddress.IPv6Loopback], options.TrustedProxies);
        // Without the option no proxy is trusted.
        Assert.Empty(ServicesCommandLine.Parse([], _ => ServicesRun.Key).TrustedProxies);
    }

    [Fact]
    public void The_store_settings_have_their_defaults_and_are_read_and_checked()
    {
        ServicesOptions defaults = ServicesCommandLine.Parse([], _ => ServicesRun.Key);
        Assert.Equal(4, defaults.DatabaseWriters);
        Assert.Equal(TimeSpan.FromSeconds(5), defaults.StoreWait);

        ServicesOptions set = ServicesCommandLine.Parse(["--database-writers", "7", "--store-wait-seconds", "2"], _ => ServicesRun.Key);
        Assert.Equal(7, set.DatabaseWriters);
        Assert.Equal(TimeSpan.FromSeconds(2), set.StoreWait);

        // 0 and 33 lie just outside the range for writers.
        foreach (string[] args in (string[][])[["--database-writers", "0"], ["--database-writers", "33"], ["--store-wait-seconds", "0"]])
        {
            // Parse stands outside the assertion because it must accept these values; they are
            // readable numbers and it is Validate that refuses them.
            ServicesOptions bad = ServicesCommandLine.Parse([.. args, "--data-dir", "/tmp/x"], _ => ServicesRun.Key);
            Assert.Throws<ServicesOptionsException>(bad.Validate);
        }
    }

    /// <summary>
    /// These fail in Parse already. A store wait of -1 is refused here, while 0 gets as far as
    /// Validate in the test above. "--data-dir" lacks its value and "stray" is no option; params
    /// lets a case have one argument or two.
    /// </summary>
    [Theory]
    [InlineData("--urls", "https://127.0.0.1:5080")]
    [InlineData("--urls", "http://example.com:5080")]
    [InlineData("--urls", "http://127.0.0.1:5080/sub")]
    [InlineData("--max-body-bytes", "-1")]
    [InlineData("--database-writers", "many")]
    [InlineData("--store-wait-seconds", "-1")]
    [InlineData("--no-such-option", "1")]
    [InlineData("--trusted-proxy", "proxy.internal")]
    [InlineData("--data-dir")]
    [InlineData("stray")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ServicesOptionsException>(() => ServicesCommandLine.Parse(args, _ => ServicesRun.Key));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Only_an_explicit_address_binds_beyond_loopback()
    {
        Assert.Equal(IPAddress.Loopback, ServicesCommandLine.Parse([], _ => ServicesRun.Key).BindAddress);
        Assert.Equal(IPAddress.Any, ServicesCommandLine.Parse(["--urls", "http://0.0.0.0:5080"], _ => ServicesRun.Key).BindAddress);
    }
}
