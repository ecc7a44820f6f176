namespace Faunaro.Engine.Logging;

/// <summary>
/// Writes each line to standard error as it is; warnings and errors get a short tag in front.
/// The writer is cached, and a line is written in one locked step so lines from two threads never
/// interleave.
/// </summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public StderrLogSink() : this(Console.Error) { }

    /// <summary>Writes to <paramref name="writer"/> in place of standard error (for tests).</summary>
    public StderrLogSink(TextWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
    }

    public void Write(LogLevel level, string line)
    {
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
