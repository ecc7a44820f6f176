using Faunaro.Platform;

return await ProgramRunner.RunAsync(args, Console.Out, Console.Error, windowHost: null, displayProblem: null);
