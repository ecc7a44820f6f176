/*
 * Plugs the desktop window, display check and devices into ProgramRunner, whose result becomes the
 * exit code.
 */
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Desktop.Devices;
using Faunaro.App;

// A null from displayProblem lets the start go on; headless runs skip that check.
return await ProgramRunner.RunAsync(args, Console.Out, Console.Error,
    windowHost: (settings, options) => new DesktopProgramHost(settings, options),
    displayProblem: () => DesktopHost.HasDisplay(out var reason) ? null : reason,
    desktopDevices: new DesktopDevices(WebcamCamera.Find, new DesktopShareActions()));
