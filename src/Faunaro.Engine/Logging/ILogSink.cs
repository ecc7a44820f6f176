namespace Faunaro.Engine.Logging;

/// <summary>
/// Receives every line of an <see cref="EngineLog"/> it is attached to. Called on whatever thread logged
/// the line (usually the frame thread, sometimes a web worker), so an implementation must be
/// thread-safe and must not block on slow work such as disk writes.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);

    /// <summary>
    /// A line given as characters that are only valid during the call (a reused buffer). A sink that keeps
    /// the line makes its own string; one that may drop it (by level) decides first, so dropping costs nothing.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> line) => Write(level, line.ToString());
}
