using System.Globalization;

namespace Faunaro.Platform;

/// <summary>The program's own command-line flags (settings of the build have flags of their own).</summary>
public sealed class ProgramOptions
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Every log line on the terminal, not only warnings and errors (the log file always has them all).</summary>
    public bool Verbose { get; private set; }
    /// <summary>At the end, print every active interface object's name, key and label (for writing scripts).</summary>
    public bool ListNames { get; private set; }
    public string? SettingsFile { get; private set; }
    /// <summary>Seconds of program time (the sum of real frame times; 1/60 s a frame headless) after which the program ends.</summary>
    public double? QuitAfter { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ScriptPath { get; private set; }

    public const string Usage = """
        Usage: Faunaro [options] [--<setting> <value> ...]
          --headless              run without a window (nothing is drawn; grabs are black)
          --settings FILE         the settings file (default: faunaro.settings.json beside the program)
          --data-dir DIR          where stored settings, photos, logs and the local services' data go
          --stats-url URL         send usage reports here instead of the built-in services
          --quit-after SECONDS    end after this much program time (real time in a window, 1/60 s per frame headless)
          --screenshot PATH       save the last frame as PNG when the program ends
          --script FILE           replay user actions from FILE, then end (see README)
          --list-names            at the end, print every active interface object: name, key, label
          --verbose               every log line on the terminal, not only warnings and errors
          --help                  this text
        Every setting of faunaro.settings.json also has a flag: --window-width 720, --request-timeout-seconds 5, ...

        """;

    /// <summary>Reads the program's flags; anything else is an error naming it.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new SettingsError($"flag {args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--list-names": o.ListNames = true; break;
                case "--settings": o.SettingsFile = PathValue(args[i], Value()); break;
                case "--screenshot": o.ScreenshotPath = PathValue(args[i], Value()); break;
                case "--script": o.ScriptPath = PathValue(args[i], Value()); break;
                case "--quit-after":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || !double.IsFinite(s))
                        throw new SettingsError($"--quit-after needs a positive number of seconds, not '{text}'");
                    o.QuitAfter = s;
                    break;
                default:
                    throw new SettingsError($"unknown flag '{args[i]}' (see --help)");
            }
        }
        return o;
    }

    private static string PathValue(string flag, string path)
    {
        if (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || path.Contains('\0'))
            throw new SettingsError($"{flag} needs a usable path, not '{path.Replace("\0", "\\u0000")}'");
        return path;
    }

    /// <summary>Splits off the program flags that take a value, so the settings loader sees only its own.</summary>
    public static (List<string> Program, List<string> Settings) Split(IReadOnlyList<string> args)
    {
        var program = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless" or "--help" or "-h" or "--verbose" or "--list-names":
                    program.Add(args[i]);
                    break;
                case "--settings" or "--screenshot" or "--script" or "--quit-after":
                    program.Add(args[i]);
                    if (i + 1 < args.Count) program.Add(args[++i]);
                    break;
                default:
                    settings.Add(args[i]);
                    break;
            }
        }
        return (program, settings);
    }
}
