/*
 * Runs ProgramRunner with a desktop window host; a null displayProblem means a display exists.
 */
using Faunaro.Engine.Desktop;
using Faunaro.Platform;

return await ProgramRunner.RunAsync(args, Console.Out, Console.Error,
    windowHost: (settings, options) => new DesktopProgramHost(settings, options),
    displayProblem: () => DesktopHost.HasDisplay(out var reason) ? null : reason);
