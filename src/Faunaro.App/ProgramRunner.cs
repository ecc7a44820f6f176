using Faunaro.Engine.Devices;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Platform;
using Faunaro.Engine.Settings;
using Faunaro.Engine.Web;
using Faunaro.Scenes;
using Faunaro.Services;

namespace Faunaro.App;

// The program from its command line to its exit code: settings of the build, data folder, logs,
// the built-in services, the host (window or headless), the replay script, the final screenshot.
// Exit codes: 0 done, 2 bad settings, flags or script, 3 no display for the window.
public static class ProgramRunner
{
    /// <summary>Makes the window host: given a way to build the runtime's options from a renderer and an audio backend.</summary>
    public delegate IProgramHost WindowHostFactory(BuildSettings settings, Func<IRenderer, IAudioBackend, int, int, RuntimeOptions> options);

    public const int Done = 0;
    public const int BadStart = 2;
    public const int NoDisplay = 3;

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, WindowHostFactory? windowHost,
        Func<string?>? displayProblem = null, DesktopDevices? desktopDevices = null)
    {
        var run = new Run(stdout, stderr);
        try
        {
            var command = CommandLine.Read(args);
            if (command.Options.Help)
            {
                stdout.Write(ProgramOptions.Usage);
                return Done;
            }
            if (!command.Options.Headless && WindowProblem(windowHost, displayProblem) is { } problem)
            {
                stderr.WriteLine(CannotOpenWindow(problem));
                return NoDisplay;
            }
            var folders = Folders.Prepare(command.Settings);
            run.OpenLog(command, folders);
            // The window needs only its size: the services and the device's facts are made on workers while it
            // opens, and joined before the runtime is built (a fault there still ends the start with one line).
            run.BeginServices(command.Settings, folders);
            var devices = Task.Run(() => Devices(command.Settings, folders, run.Log));
            if (!run.OpenHost(command.Options, command.Settings, () => (run.JoinServices(), devices.GetAwaiter().GetResult()), windowHost))
                return NoDisplay;
            run.InstallApp(command, run.JoinServices(), desktopDevices);
            return run.RunFrames(command);
        }
        catch (Exception e) when (StartFailure(e) is { } line)
        {
            stderr.WriteLine("Faunaro: " + line);
            return BadStart;
        }
        finally
        {
            await run.DisposeAsync();
        }
    }

    // The faults that end the start with one line and exit code 2; anything else is a bug and propagates.
    private static string? StartFailure(Exception e) => e switch
    {
        SettingsError or ScriptError => e.Message,
        ServicesOptionsException => "the built-in services cannot start: " + e.Message,
        _ => null,
    };

    private static string? WindowProblem(WindowHostFactory? windowHost, Func<string?>? displayProblem) =>
        displayProblem?.Invoke() ?? (windowHost is null ? "no window backend" : null);

    private static string CannotOpenWindow(string problem) =>
        $"Faunaro: cannot open a window: {problem}. Run it in a desktop session, under xvfb-run, or with --headless.";

    /// <summary>The command line read whole: the program's flags, the settings of the build, the replay script.</summary>
    private sealed record CommandLine(ProgramOptions Options, BuildSettings Settings, string SettingsPath, ReplayScript? Script)
    {
        public static CommandLine Read(string[] args)
        {
            var (programArgs, settingArgs) = ProgramOptions.Split(args);
            var options = ProgramOptions.Parse(programArgs);
            var settingsPath = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "faunaro.settings.json");
            if (options.Help) return new CommandLine(options, BuildSettings.Defaults(), settingsPath, null);
            var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
            var settings = BuildSettings.Load(settingsPath, environment, settingArgs, out var rest);
            if (rest.Count > 0) throw new SettingsError($"unknown flag '{rest[0]}' (see --help)");
            var script = options.ScriptPath is null ? null : ReplayScript.Load(options.ScriptPath);
            return new CommandLine(options, settings, settingsPath, script);
        }
    }

    /// <summary>
    /// The folders the program writes to, made and tried before anything else starts, so a folder
    /// that is a file or cannot be written ends the start with one line naming its setting.
    /// </summary>
    private sealed record Folders(string Data, string Logs, string Cache)
    {
        public static Folders Prepare(BuildSettings settings)
        {
            var data = Writable("dataDir", settings.DataDir.Length > 0 ? settings.DataDir : FileSettingsStore.DefaultFolder());
            var logs = Writable("logDir", settings.Text("logDir").Length > 0 ? settings.Text("logDir") : Path.Combine(data, "logs"));
            Writable("dataDir", Path.Combine(data, "preferences"));
            // The platform's cache (the photo to share goes there): in the data folder, so two
            // programs with their own data folders never overwrite each other's photo.
            var cache = Writable("dataDir", Path.Combine(data, "cache"));
            // The files the program keeps in them must be files, or nothing would ever be saved.
            foreach (var file in new[] { Path.Combine(data, FileSettingsStore.FileName), Path.Combine(data, "preferences", FileSettingsStore.FileName), Path.Combine(data, "device-id") })
                if (Directory.Exists(file)) throw new SettingsError($"setting 'dataDir': '{file}' is a folder, not a file");
            return new Folders(data, logs, cache);
        }

        /// <summary>The folder's full path, created when missing and tried with a small file.</summary>
        public static string Writable(string setting, string path)
        {
            string full;
            try
            {
                full = Path.GetFullPath(path);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new SettingsError($"setting '{setting}': '{path}' is not a usable folder: {e.Message}");
            }
            if (File.Exists(full)) throw new SettingsError($"setting '{setting}': '{full}' is a file, not a folder");
            try
            {
                Directory.CreateDirectory(full);
                using (File.Create(Path.Combine(full, $".write-test-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsError($"setting '{setting}': the folder '{full}' cannot be written: {e.Message}");
            }
            return full;
        }
    }

    private static DeviceServices Devices(BuildSettings settings, Folders folders, EngineLog log) => new()
    {
        Facts = AppBootstrap.Facts(settings, DeviceIdentity.Get(folders.Data)),
        UrlOpener = new SystemUrlOpener(log),
        LocalClock = TimeProvider.System,
        // The platform's own preferences (the consent form keeps its answers there): a store of
        // their own beside the app's, so consent outlasts the process as on a phone.
        AppPreferences = new FileSettingsStore(Path.Combine(folders.Data, "preferences"), log),
        TemporaryCachePath = folders.Cache,
        PersistentDataPath = folders.Data,
    };

    /// <summary>What one run owns, in the order it is made; <see cref="DisposeAsync"/> lets go of it in reverse.</summary>
    private sealed class Run(TextWriter stdout, TextWriter stderr)
    {
        private RollingFileLogSink? _fileLog;
        private ServicesStart? _services;
        private Task<BuildSettings>? _servicesBegun;
        private FileSettingsStore? _store;
        private IProgramHost? _host;

        public EngineLog Log { get; } = new();

        public void OpenLog(CommandLine command, Folders folders)
        {
            Log.AddSecret(command.Settings.CipherKey);
            // The terminal shows what needs a look; the file keeps every line.
            Log.Attach(new StderrLogSink(stderr, command.Options.Verbose ? LogLevel.Info : LogLevel.Warning));
            try
            {
                _fileLog = new RollingFileLogSink(folders.Logs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsError($"setting 'logDir': the log file in '{folders.Logs}' cannot be opened: {e.Message}");
            }
            Log.Attach(_fileLog);
            Log.Info($"Faunaro {command.Settings.Version}: data in {folders.Data}, logs in {folders.Logs}, settings from {command.SettingsPath}");
        }

        /// <summary>Starts <see cref="StartServices"/> on a worker; <see cref="JoinServices"/> gives its settings.</summary>
        public void BeginServices(BuildSettings settings, Folders folders) =>
            _servicesBegun = Task.Run(() => StartServices(settings, folders));

        /// <summary>The settings with the services' addresses; rethrows what stopped the services from starting.</summary>
        public BuildSettings JoinServices() => _servicesBegun!.GetAwaiter().GetResult();

        /// <summary>
        /// Starts the built-in services beside the window when an endpoint is left to them: their address is taken
        /// now, the rest starts in the background while the window opens. Gives the settings with their addresses.
        /// </summary>
        private BuildSettings StartServices(BuildSettings settings, Folders folders)
        {
            if (!EmbeddedServices.Needed(settings)) return settings;
            Folders.Writable("dataDir", Path.Combine(folders.Data, "services"));
            (_services, settings) = EmbeddedServices.Begin(settings, folders.Data);
            Log.Info($"Faunaro services on {_services.BaseUrl} (statistics at {settings.StatsUrl})");
            var log = Log;
            _services.Started.ContinueWith(t => log.Error("The built-in services could not start: " + t.Exception!.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return settings;
        }

        /// <summary>The runtime in its host: headless, or in a window (false when the window cannot open).</summary>
        /// <param name="settings">The settings as read: enough for the window's size.</param>
        /// <param name="ready">The settings with the services' addresses and the devices, once both are made.</param>
        public bool OpenHost(ProgramOptions options, BuildSettings settings, Func<(BuildSettings Settings, DeviceServices Devices)> ready, WindowHostFactory? windowHost)
        {
            RuntimeOptions Options(IRenderer renderer, IAudioBackend audio, int w, int h)
            {
                var (filled, devices) = ready();
                _store = new FileSettingsStore(devices.PersistentDataPath, Log);
                var web = new WebClient(filled.RequestTimeout, Log);
                var registry = SceneCatalog.Create(new FaunaroApp(filled));
                return AppBootstrap.Options(filled, registry, _store, web, Log, devices, renderer, audio, w, h);
            }

            if (options.Headless)
            {
                var renderer = new HeadlessRenderer();
                _host = new HeadlessProgramHost(new GameRuntime(Options(renderer, new SilentAudioBackend(), settings.Int("windowWidth"), settings.Int("windowHeight"))), renderer);
                return true;
            }
            try
            {
                _host = windowHost!(settings, Options);
                return true;
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine(CannotOpenWindow(e.Message));
                return false;
            }
        }

        /// <summary>The app's components and devices on the runtime, and its first frame's start.</summary>
        public void InstallApp(CommandLine command, BuildSettings settings, DesktopDevices? desktopDevices)
        {
            var runtime = _host!.Runtime;
            // A script's background/foreground lines win; otherwise holding F12 sends the app to the
            // background (as minimising the window does) until it is released: a key for trying it out.
            var raw = runtime.Input.Raw;
            var script = command.Script;
            if (script is not null) script.Output = stdout;
            _host.BackgroundOverride = () => script?.ForcedBackground ?? (raw.Keys[(int)Engine.Input.KeyCode.F12] ? true : null);
            AppBootstrap.Install(runtime, settings);
            DeviceInstall.Install(runtime, settings, command.Options.Headless ? null : desktopDevices);
            runtime.Start(0);
        }

        /// <summary>Runs frames until the script, the time limit, the window or the app ends them; gives the exit code.</summary>
        public int RunFrames(CommandLine command)
        {
            var host = _host!;
            var (options, script) = (command.Options, command.Script);
            double programTime = 0;
            ScriptError? scriptFailure = null;
            string? screenshotFailure = null;
            host.Run(dt =>
            {
                programTime += dt;
                if (options.QuitAfter is { } q && programTime >= q) return false;
                if (script is null) return true;
                try
                {
                    script.Advance(host.Runtime, dt);
                }
                catch (ScriptError e)
                {
                    scriptFailure = e;
                    return false;
                }
                return !(script.QuitRequested || script.Finished && script.PendingScreenshot is null);
            }, () =>
            {
                if (script?.PendingScreenshot is { } shot)
                {
                    screenshotFailure ??= SaveScreenshot(shot);
                    script.ScreenshotTaken();
                }
            });

            if (options.ScreenshotPath is not null) screenshotFailure ??= SaveScreenshot(options.ScreenshotPath);
            if (options.ListNames)
                stdout.Write($"# active interface objects in '{host.Runtime.Scenes.ActiveScene.Name}'\n{InterfaceNames.Format(InterfaceNames.Collect(host.Runtime))}");
            _store!.Save();
            // A run that did not do everything it was asked to never ends with 0.
            var failure = scriptFailure is not null ? "script failed: " + scriptFailure.Message
                : script is not null && !script.Finished && !script.QuitRequested ? $"script did not finish: it stopped at {script.Position} after {programTime:0.##} s of program time ({StopReason(options, programTime, host)})"
                : screenshotFailure;
            if (failure is null) return Done;
            stderr.WriteLine("Faunaro: " + failure);
            return BadStart;
        }

        private static async Task StopServicesAsync(ServicesStart services)
        {
            ServicesHost host;
            try
            {
                host = await services.Started;
            }
            catch (Exception)
            {
                return; // said when it happened; nothing runs that needs stopping
            }
            await host.DisposeAsync();
        }

        private static string StopReason(ProgramOptions options, double programTime, IProgramHost host) =>
            options.QuitAfter is { } q && programTime >= q ? $"--quit-after {q}"
            : host.Runtime.QuitRequested ? "the app quit"
            : "the window closed";

        // Null when saved; else the line saying why not.
        private string? SaveScreenshot(string path)
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, _host!.ReadScreen().EncodePng());
                Log.Info("Screenshot saved to " + full);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
                return $"the screenshot could not be saved to {path}: {e.Message}";
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The window closes first; then the reports still running get their time, while the
            // built-in services still answer.
            _host?.Dispose();
            _host?.Runtime.Shutdown();
            // A start that failed before the services were joined: let them finish starting, then stop them.
            if (_servicesBegun is not null) await _servicesBegun.ContinueWith(_ => { }, TaskScheduler.Default);
            if (_services is not null) await StopServicesAsync(_services);
            _fileLog?.Dispose();
        }
    }
}
