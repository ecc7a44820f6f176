using Faunaro.Engine.Logging;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Faunaro.App;

// The built-in services log through the framework's loggers; inside the program their lines go into the
// program's own log (file and terminal) with their category in front, by its one rule: information lines in
// the file (and on the terminal with --verbose), warnings and errors on the terminal too. Which lines there
// are is what the services alone write: information and up, the framework's own from warnings up.
public sealed class ServicesLog(EngineLog log) : ILoggerProvider
{
    /// <summary>Adds the provider to the services' logging, with the services' own levels.</summary>
    public static void Configure(ILoggingBuilder logging, EngineLog log) => logging
        .AddProvider(new ServicesLog(log))
        .SetMinimumLevel(MsLogLevel.Information)
        .AddFilter("Microsoft", MsLogLevel.Warning);

    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose() { }

    private sealed class Logger(EngineLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel is >= MsLogLevel.Information and < MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"[{category}] {formatter(state, exception)}";
            if (exception is not null) line += Environment.NewLine + exception;
            log.Write(logLevel == MsLogLevel.Information ? Engine.Logging.LogLevel.Info : logLevel == MsLogLevel.Warning ? Engine.Logging.LogLevel.Warning : Engine.Logging.LogLevel.Error, line);
        }
    }
}
