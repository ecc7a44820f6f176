/*
 * Runs ProgramRunner on the thread that will own the window and returns its result as the exit
 * code.
 */
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Desktop.Devices;
using Faunaro.App;

// The window is passed as a factory, so --help, --headless or a missing display ends or proceeds
// without opening one.
return MainThread.Run(() => ProgramRunner.RunAsync(args, Console.Out, Console.Error,
    windowHost: (settings, log) => new DesktopProgramHost(settings.WindowWidth, settings.WindowHeight, log),
    displayProblem: () => DesktopHost.HasDisplay(out var reason) ? null : reason,
    desktopDevices: new DesktopDevices(WebcamCamera.Find, new DesktopShareActions())));
