using System.Runtime.InteropServices;
using Faunaro.Services;
using Microsoft.Extensions.Logging;

if (ServicesCommandLine.WantsHelp(args))
{
    Console.WriteLine(ServicesCommandLine.Usage);
    return 0;
}

ServicesOptions options;
try
{
    options = ServicesCommandLine.Parse(args, Environment.GetEnvironmentVariable, logging => logging
        .AddSimpleConsole(console => console.SingleLine = true)
        .SetMinimumLevel(LogLevel.Information)
        .AddFilter("Microsoft", LogLevel.Warning));
    options.Validate();
}
catch (ServicesOptionsException e)
{
    Console.Error.WriteLine($"Faunaro.Services: {e.Message}");
    Console.Error.WriteLine(ServicesCommandLine.Usage);
    return 2;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and the await using below could not
    // finish open requests and close the report database.
    e.Cancel = true;
    stop.TrySetResult();
};
using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});

ServicesHost host;
try
{
    host = await ServicesHost.StartAsync(options, CancellationToken.None);
}
catch (Exception e) when (e is ServicesOptionsException or InvalidDataException or IOException or InvalidOperationException)
{
    Console.Error.WriteLine($"Faunaro.Services could not start: {e.Message}");
    return 1;
}

await using (host)
{
    Console.WriteLine($"Faunaro services on {host.BaseUrl} (data folder {host.Folder.Root}); Ctrl+C stops them.");
    Console.WriteLine(options.ConsoleToken.Length > 0
        ? $"Console: {host.BaseUrl}console (sign in with the console token)"
        : "Console: off (set --console-token or FAUNARO_CONSOLE_TOKEN to open it)");
    await stop.Task;
    // Requests in progress get a few seconds (a report's commit waits at most --store-wait-seconds); then their
    // connections are cut, so a sender that never finishes its body cannot hold the stop for the host's 30 s.
    await host.StopAsync(options.StoreWait + TimeSpan.FromSeconds(1));
}
return 0;
