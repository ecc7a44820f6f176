namespace Faunaro.Engine.Logging;

/// <summary>
/// The longest line a sink writes. A longer one keeps its start and has the rest replaced by its
/// length, so one line (a whole web answer, say) can neither fill the terminal nor grow a log
/// file past its roll size. Lines within the limit pass as the very same string.
/// </summary>
public static class LogLine
{
    /// <summary>Characters kept of a line, unless a sink asks for fewer.</summary>
    public const int MaxChars = 8 * 1024;

    public static string Cap(string line, int maxChars = MaxChars)
    {
        if (line.Length <= maxChars) return line;
        var keep = maxChars;
        // Never half a surrogate pair.
        if (char.IsHighSurrogate(line[keep - 1])) keep--;
        return string.Concat(line.AsSpan(0, keep), $" … [{line.Length - keep} more characters]");
    }
}
