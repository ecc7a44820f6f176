// The developers' log: information, warning and error lines fanned out to the attached sinks
// (standard error, a rolling file, a memory capture in tests).
// It does not hold usage events: those are reports to the statistics endpoint, a separate output.
// NOTE: lines reach sinks unchanged except for registered secrets, which are masked as "***";
// a line without a secret is passed on as the very same string, so logging allocates nothing.
namespace Faunaro.Engine.Logging;

/// <summary>
/// One per engine instance. All members are thread-safe; attaching and registering secrets are
/// copy-on-write, so writing a line takes no lock here.
/// </summary>
public sealed class EngineLog
{
    private const string Mask = "***";

    private readonly object _gate = new();
    private ILogSink[] _sinks = [];
    private string[] _secrets = [];

    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>An information line from a reused buffer (see <see cref="Write(LogLevel, ReadOnlySpan{char})"/>).</summary>
    public void Info(ReadOnlySpan<char> line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        line = MaskSecrets(line ?? "");
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(level, line);
        }
    }

    /// <summary>
    /// Writes a line whose characters are valid only during the call, so a line built in a reused buffer
    /// every frame costs no string unless a sink keeps it (or it holds a secret to mask).
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> line)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0) return;
        var secrets = Volatile.Read(ref _secrets);
        for (int i = 0; i < secrets.Length; i++)
        {
            if (line.Contains(secrets[i], StringComparison.Ordinal))
            {
                Write(level, line.ToString());
                return;
            }
        }
        for (int i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(level, line);
        }
    }

    public void Attach(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            var next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            Volatile.Write(ref _sinks, next);
        }
    }

    public bool Detach(ILogSink sink)
    {
        lock (_gate)
        {
            int at = Array.IndexOf(_sinks, sink);
            if (at < 0) return false;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, at);
            Array.Copy(_sinks, at + 1, next, at, _sinks.Length - at - 1);
            Volatile.Write(ref _sinks, next);
            return true;
        }
    }

    /// <summary>
    /// Registers a text (a key, a token) that must never reach a sink; every later line has each
    /// occurrence replaced by "***". Empty texts are ignored, since they would match everywhere.
    /// </summary>
    public void AddSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            var next = new string[_secrets.Length + 1];
            _secrets.CopyTo(next, 0);
            next[^1] = secret;
            // Longest first, so a secret that contains a shorter one is masked whole.
            Array.Sort(next, static (a, b) => b.Length.CompareTo(a.Length));
            Volatile.Write(ref _secrets, next);
        }
    }

    private string MaskSecrets(string line)
    {
        var secrets = Volatile.Read(ref _secrets);
        for (int i = 0; i < secrets.Length; i++)
        {
            if (line.Contains(secrets[i], StringComparison.Ordinal))
            {
                line = line.Replace(secrets[i], Mask, StringComparison.Ordinal);
            }
        }
        return line;
    }
}
