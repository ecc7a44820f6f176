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
// The start reads top to bottom in RunAsync: open the window -> await the services and the device's
// facts -> build the runtime -> run the frames. Every way of ending (the window closed, --quit-after,
// the script's end, the app quitting, a signal) leaves the frames the same way and then goes through
// one ending: settings saved, the web client's last reports, the window, the services, the log.
// Exit codes: 0 done, 2 bad settings, flags or script, 3 no display for the window,
// 128 + the signal's number when a signal ended it (SIGHUP 129, SIGINT 130, SIGTERM 143).
public static class ProgramRunner
{
    /// <summary>Opens the window: of the settings' size, with raylib's warnings in the program's log.</summary>
    /// <exception cref="InvalidOperationException">The window cannot open.</exception>
    public delegate IProgramHost WindowHostFactory(BuildSettings settings, EngineLog log);

    public const int Done = 0;
    public const int BadStart = 2;
    public const int NoDisplay = 3;

    /// <summary>
    /// Runs the program. Call it through <see cref="MainThread.Run"/> from the thread that is to own the window,
    /// so the start-up comes back to that thread after each await.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, WindowHostFactory? windowHost,
        Func<string?>? displayProblem = null, DesktopDevices? desktopDevices = null)
    {
        await using var run = new Run(stdout, stderr);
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
            // The window needs only its size: the services and the device's facts are made on workers while it opens.
            var services = run.StartServicesAsync(command.Settings, folders);
            var devices = Task.Run(() => Devices(command.Settings, folders, run.Log));
            if (!run.OpenHost(command, windowHost)) return NoDisplay;
            var settings = await services;
            var runtime = run.BuildRuntime(command, settings, await devices, desktopDevices);
            return run.RunFrames(command, runtime);
        }
        catch (Exception e) when (StartFailure(e) is { } line)
        {
            stderr.WriteLine("Faunaro: " + line);
            return BadStart;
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
            var logs = Writable("logDir", settings.LogDir.Length > 0 ? settings.LogDir : Path.Combine(data, "logs"));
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

    /// <summary>What one run owns, in the order it is made; <see cref="DisposeAsync"/> is the one ending and lets go of it in reverse.</summary>
    private sealed class Run(TextWriter stdout, TextWriter stderr) : IAsyncDisposable
    {
        private RollingFileLogSink? _fileLog;
        private EndSignals? _signals;
        private Task<BuildSettings>? _servicesStarting;
        private ServicesStart? _services;
        private IProgramHost? _host;
        private GameRuntime? _runtime;
        private FileSettingsStore? _store;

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
            // From here on a signal ends the program through the same ending as closing the window.
            _signals = new EndSignals(Log);
        }

        /// <summary>
        /// Starts the built-in services on a worker when an endpoint is left to them: their address is taken at
        /// once, the rest starts in the background. Gives the settings with their addresses.
        /// </summary>
        public Task<BuildSettings> StartServicesAsync(BuildSettings settings, Folders folders) =>
            _servicesStarting = Task.Run(() =>
            {
                if (!EmbeddedServices.Needed(settings)) return settings;
                Folders.Writable("dataDir", Path.Combine(folders.Data, "services"));
                (_services, var filled) = EmbeddedServices.Begin(settings, folders.Data, Log);
                Log.Info($"Faunaro services on {_services.BaseUrl} (statistics at {filled.StatsUrl})");
                var log = Log;
                _services.Started.ContinueWith(t => log.Error("The built-in services could not start: " + t.Exception!.GetBaseException().Message),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                return filled;
            });

        /// <summary>Opens the window (false when it cannot open, said in one line), or the headless screen.</summary>
        public bool OpenHost(CommandLine command, WindowHostFactory? windowHost)
        {
            var settings = command.Settings;
            if (command.Options.Headless)
            {
                _host = new HeadlessProgramHost(settings.WindowWidth, settings.WindowHeight);
                return true;
            }
            try
            {
                _host = windowHost!(settings, Log);
                return true;
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine(CannotOpenWindow(e.Message));
                return false;
            }
        }

        /// <summary>The runtime on the host's screen, with the app's components and devices, and its first frame's start.</summary>
        /// <param name="settings">The settings with the services' addresses filled in.</param>
        public GameRuntime BuildRuntime(CommandLine command, BuildSettings settings, DeviceServices devices, DesktopDevices? desktopDevices)
        {
            var host = _host!;
            _store = new FileSettingsStore(devices.PersistentDataPath, Log);
            var web = new WebClient(settings.RequestTimeout, Log);
            var registry = SceneCatalog.Create(new FaunaroApp(settings));
            var runtime = _runtime = new GameRuntime(AppBootstrap.Options(settings, registry, _store, web, Log, devices, host.Renderer, host.Audio, host.Width, host.Height));
            // A script's background/foreground lines win; otherwise holding F12 sends the app to the
            // background (as minimising the window does) until it is released: a key for trying it out.
            var raw = runtime.Input.Raw;
            var script = command.Script;
            if (script is not null) script.Output = stdout;
            host.BackgroundOverride = () => script?.ForcedBackground ?? (raw.Keys[(int)Engine.Input.KeyCode.F12] ? true : null);
            AppBootstrap.Install(runtime, settings);
            DeviceInstall.Install(runtime, settings, command.Options.Headless ? null : desktopDevices);
            runtime.Start(0);
            return runtime;
        }

        /// <summary>Runs frames until the script, the time limit, a signal, the window or the app ends them; gives the exit code.</summary>
        public int RunFrames(CommandLine command, GameRuntime runtime)
        {
            // The frames own this thread from here on: nothing they await may wait for them to end.
            MainThread.Leave();
            var host = _host!;
            var signals = _signals!;
            var (options, script) = (command.Options, command.Script);
            double programTime = 0;
            ScriptError? scriptFailure = null;
            string? screenshotFailure = null;
            Log.Info($"Frames run {(options.Headless ? "headless" : "in the window")}; Ctrl-C, SIGTERM and SIGHUP end the program as closing the window does");
            host.Run(runtime, dt =>
            {
                if (signals.Requested) return false;
                programTime += dt;
                if (options.QuitAfter is { } q && programTime >= q) return false;
                if (script is null) return true;
                try
                {
                    script.Advance(runtime, dt);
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
                    // Named like every other script error: the file and the line that asked for it.
                    if (screenshotFailure is null && SaveScreenshot(shot) is { } why) screenshotFailure = $"script failed: {script.Line}: {why}";
                    script.ScreenshotTaken();
                }
            });

            if (options.ScreenshotPath is not null) screenshotFailure ??= SaveScreenshot(options.ScreenshotPath);
            if (options.ListNames)
                stdout.Write($"# active interface objects in '{runtime.Scenes.ActiveScene.Name}'\n{InterfaceNames.Format(InterfaceNames.Collect(runtime))}");
            _store!.Save();
            // A run that did not do everything it was asked to never ends with 0.
            var failure = scriptFailure is not null ? "script failed: " + scriptFailure.Message
                : script is not null && !script.Finished && !script.QuitRequested ? $"script did not finish: it stopped at {script.Position} after {programTime:0.##} s of program time ({StopReason(options, programTime, runtime, signals)})"
                : screenshotFailure;
            if (failure is not null) stderr.WriteLine("Faunaro: " + failure);
            // A signal's end is told by its own code, whatever else was left undone.
            return signals.Requested ? signals.ExitCode : failure is null ? Done : BadStart;
        }

        private static string StopReason(ProgramOptions options, double programTime, GameRuntime runtime, EndSignals signals) =>
            signals.Requested ? signals.Name
            : options.QuitAfter is { } q && programTime >= q ? $"--quit-after {q}"
            : runtime.QuitRequested ? "the app quit"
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

        /// <summary>
        /// The one ending, whatever ended the run: the web client's last reports, the window (on its own thread,
        /// before anything is awaited), the built-in services (their port is free after it), the signals, the log.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            // The window closes first; then the reports still running get their time, while the
            // built-in services still answer.
            _host?.Dispose();
            _runtime?.Shutdown();
            // A start that failed before the services were awaited: let them finish starting, then stop them.
            if (_servicesStarting is not null) await _servicesStarting.ContinueWith(_ => { }, TaskScheduler.Default);
            if (_services is not null) await StopServicesAsync(_services);
            _signals?.Dispose();
            _fileLog?.Dispose();
        }

        /// <summary>How long the built-in services' requests in progress may take once the program ends.</summary>
        private static readonly TimeSpan ServicesStopGrace = TimeSpan.FromSeconds(1);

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
            // Requests still in progress get a moment to finish; then their connections are cut, so a
            // sender that never finishes its body cannot hold the ending (or the port) for long.
            await host.StopAsync(ServicesStopGrace);
            await host.DisposeAsync();
        }
    }
}
