/*
 * Takes the program from its arguments to an exit code. `RunAsync` first checks flags, settings
 * and script, then prepares the data folder and logs, starts the built-in services if needed, and
 * builds a runtime inside a window or headless host. The host then drives two callbacks: one
 * before each frame counts time and advances the script, one after it writes a requested
 * screenshot. Both share the script and the failure variable with the code after the loop, which
 * picks the exit code. Cleanup runs on every path out.
 */
using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Scenes;
using Faunaro.Services;

namespace Faunaro.Platform;

// The program from its command line to its exit code: settings of the build, data folder, logs,
// the built-in services, the host (window or headless), the replay script, the final screenshot.
// Exit codes: 0 done, 2 bad settings, flags or script, 3 no display for the window.
public static class ProgramRunner
{
    /// <summary>Makes the window host: given a way to build the runtime's options from a renderer and an audio backend.</summary>
    public delegate IProgramHost WindowHostFactory(BuildSettings settings, Func<IRenderer, IAudioBackend, int, int, RuntimeOptions> options);

    /// <summary>
    /// `windowHost` may be null only for headless or help runs; otherwise the result is 3.
    /// Settings, script and service-option errors become exit code 2, while other exceptions reach
    /// the caller after the cleanup.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, WindowHostFactory? windowHost,
        Func<string?>? displayProblem = null)
    {
        // Declared outside the `try` so that `finally` can release whatever had been created when
        // the run ended.
        ServicesHost? services = null;
        IProgramHost? host = null;
        FileSettingsStore? store = null;
        RollingFileLogSink? fileLog = null;
        try
        {
            // `--quit-after 5 --window-width 720` splits into `--quit-after 5` for the program and
            // `--window-width 720` for the settings. A flag `Split` doesn't know also goes to the
            // settings side, so a misspelled one surfaces through `rest` below.
            var (programArgs, settingArgs) = ProgramOptions.Split(args);
            var options = ProgramOptions.Parse(programArgs);
            // Answered before the settings file is read, so help works even when that file is
            // broken.
            if (options.Help)
            {
                stdout.Write(ProgramOptions.Usage);
                return 0;
            }
            var settingsPath = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "faunaro.settings.json");
            var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
            var settings = BuildSettings.Load(settingsPath, environment, settingArgs, out var rest);
            if (rest.Count > 0) throw new SettingsError($"unknown flag '{rest[0]}' (see --help)");
            // Parsed before any folder, service or window exists, so a syntax error ends the run
            // without side effects.
            var script = options.ScriptPath is null ? null : ReplayScript.Load(options.ScriptPath);

            if (!options.Headless)
            {
                var problem = displayProblem?.Invoke();
                if (problem is not null || windowHost is null)
                {
                    stderr.WriteLine($"Faunaro: cannot open a window: {problem ?? "no window backend"}. Run it in a desktop session, under xvfb-run, or with --headless.");
                    return 3;
                }
            }

            var dataDir = settings.DataDir.Length > 0 ? Path.GetFullPath(settings.DataDir) : FileSettingsStore.DefaultFolder();
            Directory.CreateDirectory(dataDir);
            var log = new EngineLog();
            log.AddSecret(settings.CipherKey);
            log.Attach(new StderrLogSink());
            var logDir = settings.Text("logDir").Length > 0 ? settings.Text("logDir") : Path.Combine(dataDir, "logs");
            fileLog = new RollingFileLogSink(logDir);
            log.Attach(fileLog);
            log.Info($"Faunaro {settings.Version}: data in {dataDir}, logs in {logDir}, settings from {settingsPath}");

            // `settings` is replaced here, so whatever needs the service addresses, such as the
            // scene registry, must be built after this step.
            if (EmbeddedServices.Needed(settings))
            {
                (services, settings) = await EmbeddedServices.StartAsync(settings, dataDir);
                log.Info($"Faunaro services on {services.BaseUrl} (statistics at {settings.StatsUrl})");
            }

            store = new FileSettingsStore(dataDir, log);
            var web = new WebClient(settings.RequestTimeout, log);
            var cache = Path.Combine(Path.GetTempPath(), "faunaro-" + Environment.UserName);
            Directory.CreateDirectory(cache);
            var devices = new DeviceServices
            {
                Facts = AppBootstrap.Facts(settings, DeviceIdentity.Get(dataDir)),
                UrlOpener = new SystemUrlOpener(log),
                LocalClock = TimeProvider.System,
                // The platform's own preferences (the consent form keeps its answers there): a store of
                // their own beside the app's, so consent outlasts the process as on a phone.
                AppPreferences = new FileSettingsStore(Path.Combine(dataDir, "preferences"), log),
                TemporaryCachePath = cache,
                PersistentDataPath = dataDir,
            };
            var registry = SceneCatalog.Create(new FaunaroApp(settings));
            var finalSettings = settings;
            // Called directly when headless; a window host calls it with its own renderer, audio
            // backend and size.
            RuntimeOptions Options(IRenderer renderer, IAudioBackend audio, int w, int h) =>
                AppBootstrap.Options(finalSettings, registry, store, web, log, devices, renderer, audio, w, h);

            if (options.Headless)
            {
                var renderer = new HeadlessRenderer();
                host = new HeadlessProgramHost(new GameRuntime(Options(renderer, new SilentAudioBackend(), settings.Int("windowWidth"), settings.Int("windowHeight"))), renderer);
            }
            else
            {
                // Only an `InvalidOperationException` raised while the host is being made counts
                // as a missing display; the same exception later, in the frame loop, is not caught
                // here.
                try
                {
                    host = windowHost!(settings, Options);
                }
                catch (InvalidOperationException e)
                {
                    stderr.WriteLine($"Faunaro: cannot open a window: {e.Message}. Run it in a desktop session, under xvfb-run, or with --headless.");
                    return 3;
                }
            }

            var runtime = host.Runtime;
            // A script's background/foreground lines win; otherwise holding F12 sends the app to the
            // background (as minimising the window does) until it is released: a key for trying it out.
            var raw = runtime.Input.Raw;
            host.BackgroundOverride = () => script?.ForcedBackground ?? (raw.Keys[(int)Engine.Input.KeyCode.F12] ? true : null);
            AppBootstrap.Install(runtime, settings);
            DeviceInstall.Install(runtime, settings, desktop: !options.Headless);
            runtime.Start(0);

            double programTime = 0;
            ScriptError? scriptFailure = null;
            // Time is added before the check: with frames of 1/60 s and `--quit-after 0.04`, the
            // third call reaches 0.05 and stops, without advancing the script.
            host.Run(dt =>
            {
                programTime += dt;
                if (options.QuitAfter is { } q && programTime >= q) return false;
                if (script is null) return true;
                try
                {
                    script.Advance(runtime, dt);
                }
                catch (ScriptError e)
                {
                    // Kept instead of thrown through the host's loop, so the final screenshot and
                    // the store are still saved before exit code 2.
                    scriptFailure = e;
                    return false;
                }
                // `&&` binds tighter than `||`: `quit` stops at once, while a script that has run
                // out also needs no screenshot pending.
                return !(script.QuitRequested || script.Finished && script.PendingScreenshot is null);
            }, () =>
            {
                if (script?.PendingScreenshot is { } shot)
                {
                    SaveScreenshot(host, shot, log);
                    // Reached even if the file could not be written, since `SaveScreenshot`
                    // swallows I/O errors; otherwise the script would wait on this step forever.
                    script.ScreenshotTaken();
                }
            });

            // Must happen before `finally` disposes the host whose screen is read.
            if (options.ScreenshotPath is not null) SaveScreenshot(host, options.ScreenshotPath, log);
            store.Save();
            if (scriptFailure is not null)
            {
                stderr.WriteLine("Faunaro: script failed: " + scriptFailure.Message);
                return 2;
            }
            return 0;
        }
        catch (SettingsError e)
        {
            stderr.WriteLine("Faunaro: " + e.Message);
            return 2;
        }
        catch (ScriptError e)
        {
            stderr.WriteLine("Faunaro: " + e.Message);
            return 2;
        }
        catch (ServicesOptionsException e)
        {
            stderr.WriteLine("Faunaro: the built-in services cannot start: " + e.Message);
            return 2;
        }
        finally
        {
            // Clients go before the services they may be calling, and the log file closes last so
            // that lines logged during the teardown still reach it.
            host?.Runtime.Web.Dispose();
            host?.Dispose();
            if (services is not null) await services.DisposeAsync();
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// Creates missing parent folders and resolves a relative path against the current directory.
    /// An I/O or access failure is only logged and leaves the exit code unchanged.
    /// </summary>
    private static void SaveScreenshot(IProgramHost host, string path, EngineLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, host.ReadScreen().EncodePng());
            log.Info("Screenshot saved to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot could not be saved to {path}: {e.Message}");
        }
    }
}
