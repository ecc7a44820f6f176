using System.Text;

namespace Faunaro.Engine.Logging;

/// <summary>
/// Appends lines to "faunaro.log" in a folder, each with a UTC time stamp and level. When the file
/// would grow past <c>maxBytes</c> it is rolled: faunaro.log becomes faunaro.1.log, faunaro.1.log
/// becomes faunaro.2.log, and so on; only <c>keep</c> old files are kept. A line too long for that is
/// cut (see <see cref="LogLine"/>), so no file grows past <c>maxBytes</c>.
/// <see cref="Write"/> only queues the line; a background thread does the disk work, so the frame
/// thread never waits on the disk. <see cref="Flush"/> waits for the queue; <see cref="Dispose"/>
/// flushes and stops the thread.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "faunaro.log";

    // Past this many queued lines (a stuck disk) new lines are dropped and counted, not kept forever.
    private const int MaxQueuedLines = 100_000;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly int _maxLineChars;
    private readonly object _gate = new();
    private readonly Thread _thread;

    // Ring buffer of queued lines, guarded by _gate.
    private Entry[] _queue = new Entry[4096];
    private int _head;
    private int _count;
    private long _queued;   // lines ever queued
    private long _written;  // lines ever taken off the queue and written (or dropped by an I/O failure)
    private long _dropped;
    private bool _stopping;

    // Owned by the background thread.
    private FileStream? _file;
    private long _size;
    private byte[] _bytes = new byte[1024];
    private bool _reportedFailure;

    public RollingFileLogSink(string folder, long maxBytes = 1024 * 1024, int keep = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        _folder = Path.GetFullPath(folder);
        _maxBytes = maxBytes;
        _keep = keep;
        // A cut line (at most four UTF-8 bytes a character, its time stamp and the cut note) fits
        // in one file, so every file stays within the roll size.
        _maxLineChars = (int)Math.Clamp((maxBytes - 48) / 4 - 32, 16, LogLine.MaxChars);
        Directory.CreateDirectory(_folder);
        // Opened here so a folder that cannot be written is reported to the caller at start-up.
        OpenFile();
        _thread = new Thread(Run) { IsBackground = true, Name = "faunaro log writer" };
        _thread.Start();
    }

    /// <summary>The full path of the current log file.</summary>
    public string FilePath => Path.Combine(_folder, FileName);

    public void Write(LogLevel level, string line)
    {
        var stamp = DateTime.UtcNow;
        lock (_gate)
        {
            if (_stopping) return;
            if (_count >= MaxQueuedLines)
            {
                _dropped++;
                return;
            }
            if (_count == _queue.Length) Grow();
            _queue[(_head + _count) % _queue.Length] = new Entry(stamp, level, LogLine.Cap(line, _maxLineChars));
            _count++;
            _queued++;
            if (_count == 1) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every line queued before the call is in the file (or the timeout passes).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _queued;
            while (_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }

    private void Grow()
    {
        var next = new Entry[_queue.Length * 2];
        for (int i = 0; i < _count; i++) next[i] = _queue[(_head + i) % _queue.Length];
        _queue = next;
        _head = 0;
    }

    private void Run()
    {
        var batch = new Entry[4096];
        while (true)
        {
            int n;
            long dropped;
            bool stop;
            lock (_gate)
            {
                while (_count == 0 && _dropped == 0 && !_stopping) Monitor.Wait(_gate);
                if (batch.Length < _count) batch = new Entry[_queue.Length];
                n = _count;
                for (int i = 0; i < n; i++)
                {
                    int at = (_head + i) % _queue.Length;
                    batch[i] = _queue[at];
                    _queue[at] = default;
                }
                _head = (_head + n) % _queue.Length;
                _count = 0;
                dropped = _dropped;
                _dropped = 0;
                stop = _stopping;
            }

            if (dropped > 0)
            {
                WriteEntry(new Entry(DateTime.UtcNow, LogLevel.Warning, $"{dropped} log lines were dropped: the log file could not keep up"));
            }
            for (int i = 0; i < n; i++)
            {
                WriteEntry(batch[i]);
                batch[i] = default;
            }
            try
            {
                _file?.Flush();
            }
            catch (IOException e)
            {
                ReportFailure(e);
            }

            lock (_gate)
            {
                _written += n;
                Monitor.PulseAll(_gate);
                if (stop && _count == 0) break;
            }
        }
        _file?.Dispose();
        _file = null;
    }

    private void WriteEntry(in Entry entry)
    {
        int need = 32 + Utf8.GetMaxByteCount(entry.Line.Length);
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        int len = Format(entry, _bytes);
        try
        {
            if (_file is null) OpenFile();
            if (_size > 0 && _size + len > _maxBytes) Roll();
            _file!.Write(_bytes, 0, len);
            _size += len;
            _reportedFailure = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e);
            _file?.Dispose();
            _file = null;
        }
    }

    private static int Format(in Entry entry, byte[] into)
    {
        Span<char> head = stackalloc char[32];
        entry.Stamp.TryFormat(head, out int used, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        string tag = entry.Level switch
        {
            LogLevel.Warning => " WARN  ",
            LogLevel.Error => " ERROR ",
            _ => " INFO  ",
        };
        tag.AsSpan().CopyTo(head[used..]);
        used += tag.Length;
        int len = Utf8.GetBytes(head[..used], into);
        len += Utf8.GetBytes(entry.Line, 0, entry.Line.Length, into, len);
        into[len++] = (byte)'\n';
        return len;
    }

    private void OpenFile()
    {
        _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = _file.Length;
    }

    private void Roll()
    {
        _file?.Dispose();
        _file = null;
        if (_keep == 0)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(OldPath(_keep));
            for (int i = _keep - 1; i >= 1; i--)
            {
                if (File.Exists(OldPath(i))) File.Move(OldPath(i), OldPath(i + 1));
            }
            File.Move(FilePath, OldPath(1));
        }
        OpenFile();
    }

    private string OldPath(int index) => Path.Combine(_folder, $"faunaro.{index}.log");

    private void ReportFailure(Exception e)
    {
        // The log cannot log its own failure; say it once on standard error until a write succeeds.
        if (_reportedFailure) return;
        _reportedFailure = true;
        try
        {
            Console.Error.WriteLine($"error: log file {FilePath} could not be written: {e.Message}");
        }
        catch (IOException)
        {
        }
    }

    private readonly record struct Entry(DateTime Stamp, LogLevel Level, string Line);
}
