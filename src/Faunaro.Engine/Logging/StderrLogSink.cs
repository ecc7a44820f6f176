namespace Faunaro.Engine.Logging;

/// <summary>
/// Writes each line of at least its level to standard error as it is; warnings and errors get a
/// short tag in front.
/// The writer is cached, and a line is written in one locked step so lines from two threads never
/// interleave.
/// </summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly LogLevel _minimum;

    public StderrLogSink(LogLevel minimum = LogLevel.Info) : this(Console.Error, minimum) { }

    /// <summary>Writes to <paramref name="writer"/> in place of standard error (for tests).</summary>
    public StderrLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _minimum = minimum;
    }

    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        if (level < _minimum) return;
        Write(level, line.ToString());
    }

    public void Write(LogLevel level, string line)
    {
        if (level < _minimum) return;
        lock (_writer)
        {
            try
            {
                switch (level)
                {
                    case LogLevel.Warning: _writer.Write("warning: "); break;
                    case LogLevel.Error: _writer.Write("error: "); break;
                }
                _writer.WriteLine(LogLine.Cap(line));
            }
            catch (IOException)
            {
                // A closed or full standard error must not stop the frame; the file sink still has the line.
            }
        }
    }
}
