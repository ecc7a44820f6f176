namespace Faunaro.Engine.Logging;

/// <summary>
/// Receives every line of an <see cref="EngineLog"/> it is attached to. Called on whatever thread logged
/// the line (usually the frame thread, sometimes a web worker), so an implementation must be
/// thread-safe and must not block on slow work such as disk writes.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
