/*
 * Ranks log lines; RollingFileLogSink tags anything but Warning and Error as INFO.
 */
namespace Faunaro.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
