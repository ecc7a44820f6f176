namespace Faunaro.Engine.Logging;

/// <summary>Keeps every line in memory, for tests. Thread-safe; <see cref="Lines"/> is a snapshot.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _lines.Add((level, line));
    }

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int Count
    {
        get { lock (_gate) return _lines.Count; }
    }

    /// <summary>Whether any line contains <paramref name="text"/> (ordinal, case-sensitive).</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                if (_lines[i].Line.Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    /// <summary>Whether a line of that level is exactly <paramref name="line"/>.</summary>
    public bool HasLine(LogLevel level, string line)
    {
        lock (_gate)
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                if (_lines[i].Level == level && string.Equals(_lines[i].Line, line, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
