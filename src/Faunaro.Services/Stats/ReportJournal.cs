using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Faunaro.Services.Stats;

/// <summary>
/// Whole journal records back to back with consecutive sequences, as written: what the ingester moves into the
/// table. <see cref="Pooled"/> buffers go back to the shared pool once their rows are committed.
/// </summary>
internal sealed class JournalChunk(byte[] bytes, int length, long firstSequence, int count, bool pooled)
{
    public byte[] Bytes { get; } = bytes;
    public int Length { get; } = length;
    public long FirstSequence { get; } = firstSequence;
    public int Count { get; } = count;
    public bool Pooled { get; } = pooled;
    public long LastSequence => FirstSequence + Count - 1;
}

/// <summary>
/// The durable record of accepted reports in front of the SQLite table: two files beside the database
/// ("stats.journal.0" and "stats.journal.1"), filled with zeros once and then written in turn, each from its start.
/// A write appends the waiting reports as records and puts them on the disk in one go (on Linux past the page cache,
/// see <see cref="DirectJournalWriter"/>); a report is answered
/// after that and reaches the table later, in large transactions that also store the last sequence applied.
/// <para>
/// A record is its payload length (u32, little-endian), its sequence number (u64), the payload (the arrival time in
/// UTC ticks, then each field as a 7-bit length and its UTF-8 bytes) and a CRC-32 of everything before it. Every
/// write ends with a zero length, which the next write overwrites, so a clean end reads as a zero length; anything
/// else where a record should start (a short record, a bad checksum, a sequence out of order) is a damaged tail,
/// written by a write that never finished and so never answered.
/// </para>
/// A file is written again from its start only once every record in it is in the table.
/// </summary>
internal sealed class ReportJournal : IDisposable
{
    /// <summary>The size of each file when it is created.</summary>
    public const int FileBytes = 16 << 20;

    /// <summary>
    /// How much of a file is read at the start: this program never writes past the size it gave the file, so a
    /// longer file was made elsewhere, and only its start can hold records.
    /// </summary>
    public const long MaxReadBytes = 4L * FileBytes;

    private const int HeaderBytes = 12;
    private const int ChecksumBytes = 4;
    private const int EndMarkBytes = 4;

    private readonly SafeFileHandle[] _files;
    // The same files written past the page cache where the system allows it (null: written and flushed through _files).
    private readonly DirectJournalWriter?[] _direct;
    private readonly long[] _capacity;
    // The highest sequence written into each file since it was last started from its beginning.
    private readonly long[] _lastSequence = new long[2];
    private int _active;
    private long _position;
    private long _nextSequence;

    // The write being put together: records back to back, room for the end mark after them.
    private byte[] _buffer = new byte[64 * 1024];
    private int _length;
    private int _count;

    private ReportJournal(SafeFileHandle[] files, DirectJournalWriter?[] direct, long[] capacity, long nextSequence)
    {
        _files = files;
        _direct = direct;
        _capacity = capacity;
        _nextSequence = nextSequence;
    }

    /// <summary>The two file paths of the journal of the database at <paramref name="databasePath"/>.</summary>
    public static string[] PathsFor(string databasePath)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        return [Path.Combine(folder, "stats.journal.0"), Path.Combine(folder, "stats.journal.1")];
    }

    /// <summary>Reads the intact records of both files, a run of each in sequence order, logging a damaged tail of either once.</summary>
    public static List<JournalChunk> ReadAll(string databasePath, ILogger log)
    {
        var runs = new List<JournalChunk>();
        foreach (string path in PathsFor(databasePath))
        {
            if (File.Exists(path) && ReadFile(path, log) is { } run)
                runs.Add(run);
        }
        runs.Sort((a, b) => a.FirstSequence.CompareTo(b.FirstSequence));
        return runs;
    }

    private static JournalChunk? ReadFile(string path, ILogger log)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        long length = stream.Length;
        if (length > MaxReadBytes)
        {
            log.LogWarning("The report journal {File} is {Length} bytes, more than this program writes: only its first {Limit} bytes are read",
                Path.GetFileName(path), length, MaxReadBytes);
            length = MaxReadBytes;
        }
        var records = new ArrayBufferWriter<byte>(4096);
        long offset = 0, first = 0, previous = 0;
        int read = 0;
        string? damage = null;
        Span<Range> fields = stackalloc Range[FieldCount];
        while (true)
        {
            if (length - offset < EndMarkBytes)
            {
                if (length != offset)
                    damage = "the file ends inside a record";
                break;
            }
            Span<byte> head = records.GetSpan(HeaderBytes);
            stream.ReadExactly(head[..EndMarkBytes]);
            uint payload = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (payload == 0)
                break;
            long size = HeaderBytes + (long)payload + ChecksumBytes;
            if (size > length - offset)
            {
                damage = "the file ends inside a record";
                break;
            }
            Span<byte> record = records.GetSpan((int)size)[..(int)size];
            stream.ReadExactly(record[EndMarkBytes..]);
            // GetSpan may have moved the buffer: the length read above goes in front again.
            BinaryPrimitives.WriteUInt32LittleEndian(record, payload);
            if (Crc32.HashToUInt32(record[..^ChecksumBytes]) != BinaryPrimitives.ReadUInt32LittleEndian(record[^ChecksumBytes..]))
            {
                damage = "a record's checksum does not match";
                break;
            }
            long sequence = BinaryPrimitives.ReadInt64LittleEndian(record[4..]);
            if (previous != 0 && sequence != previous + 1)
            {
                damage = $"sequence {sequence} follows {previous}";
                break;
            }
            if (!TryReadFields(record.Slice(HeaderBytes, (int)payload), out _, fields) || !AllUtf8(record.Slice(HeaderBytes, (int)payload), fields))
            {
                damage = "a record's fields do not read back";
                break;
            }
            records.Advance((int)size);
            if (previous == 0)
                first = sequence;
            previous = sequence;
            offset += size;
            read++;
        }
        if (damage is not null)
            log.LogWarning("The report journal {File} ends in a damaged record at byte {Offset} ({Reason}): the {Count} reports before it are kept, the damaged tail was never answered and is dropped",
                Path.GetFileName(path), offset, damage, read);
        return read == 0 ? null : new JournalChunk(records.WrittenSpan.ToArray(), records.WrittenCount, first, read, pooled: false);
    }

    private static bool AllUtf8(ReadOnlySpan<byte> payload, ReadOnlySpan<Range> fields)
    {
        foreach (Range field in fields)
        {
            if (!Utf8.IsValid(payload[field]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Opens both files for writing (creating and zero-filling them where needed) and marks both empty: call once
    /// every record they hold is in the table. Writing starts in the first file with <paramref name="nextSequence"/>.
    /// </summary>
    /// <exception cref="IOException">Another process has the journal open.</exception>
    public static ReportJournal OpenEmpty(string databasePath, long nextSequence, int fileBytes = FileBytes, bool direct = true)
    {
        string[] paths = PathsFor(databasePath);
        var files = new SafeFileHandle[2];
        var writers = new DirectJournalWriter?[2];
        var capacity = new long[2];
        try
        {
            for (int i = 0; i < 2; i++)
            {
                try
                {
                    // FileShare.None locks the file: a second process on the same folder would interleave its records with ours.
                    files[i] = File.OpenHandle(paths[i], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException e)
                {
                    throw new IOException($"The report journal {paths[i]} is in use by another process; one services process per data folder.", e);
                }
                // Every record is in the table by now: a file of another size is made the size asked for.
                capacity[i] = fileBytes;
                if (RandomAccess.GetLength(files[i]) > fileBytes)
                    RandomAccess.SetLength(files[i], fileBytes);
                ZeroFill(files[i], capacity[i]);
                if (direct)
                    writers[i] = DirectJournalWriter.TryOpen(paths[i]);
            }
            var journal = new ReportJournal(files, writers, capacity, nextSequence);
            journal.MarkEmpty();
            return journal;
        }
        catch
        {
            foreach (SafeFileHandle? file in files)
                file?.Dispose();
            foreach (DirectJournalWriter? writer in writers)
                writer?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Real zeros up to the capacity: overwriting blocks that exist costs one data flush, while a flush that also
    /// allocates (a growing or merely reserved file) costs about twice as much.
    /// </summary>
    private static void ZeroFill(SafeFileHandle file, long capacity)
    {
        long length = RandomAccess.GetLength(file);
        if (length >= capacity)
            return;
        byte[] zeros = new byte[1 << 20];
        for (long at = length; at < capacity; at += zeros.Length)
            RandomAccess.Write(file, zeros.AsSpan(0, (int)Math.Min(zeros.Length, capacity - at)), at);
        RandomAccess.FlushToDisk(file);
    }

    /// <summary>An end mark at the start of both files: whatever they held before is no longer read.</summary>
    public void MarkEmpty()
    {
        Span<byte> end = stackalloc byte[EndMarkBytes];
        end.Clear();
        for (int i = 0; i < 2; i++)
        {
            RandomAccess.Write(_files[i], end, 0);
            RandomAccess.FlushToDisk(_files[i]);
            _lastSequence[i] = 0;
        }
        _active = 0;
        _position = 0;
    }

    /// <summary>The sequence the next written report gets.</summary>
    public long NextSequence => _nextSequence;

    /// <summary>How many reports and bytes wait in the write being put together.</summary>
    public int PendingCount => _count;
    public int PendingBytes => _length;

    /// <summary>Adds a report to the write being put together; it gets the sequence <see cref="NextSequence"/> + <see cref="PendingCount"/>.</summary>
    /// <returns>The record's size in bytes.</returns>
    public int Add(UsageReport report, DateTimeOffset receivedUtc)
    {
        IReadOnlyList<string> values = report.Values;
        long most = HeaderBytes + 8 + ChecksumBytes + EndMarkBytes;
        for (int i = 0; i < values.Count; i++)
            most += 5 + Encoding.UTF8.GetMaxByteCount(values[i].Length);
        if (most > int.MaxValue / 2)
            throw new InvalidOperationException("A report is too large for the report journal.");
        if (_buffer.Length - _length < most)
            Array.Resize(ref _buffer, (int)Math.Max(_buffer.Length * 2L, _length + most));

        int start = _length;
        Span<byte> span = _buffer.AsSpan(start);
        int at = HeaderBytes;
        BinaryPrimitives.WriteInt64LittleEndian(span[at..], receivedUtc.UtcTicks);
        at += 8;
        for (int i = 0; i < values.Count; i++)
        {
            int bytes = Encoding.UTF8.GetBytes(values[i], span[(at + 5)..]);
            int prefix = Write7Bit(span[at..], (uint)bytes);
            if (prefix != 5)
                span.Slice(at + 5, bytes).CopyTo(span[(at + prefix)..]);
            at += prefix + bytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)(at - HeaderBytes));
        BinaryPrimitives.WriteInt64LittleEndian(span[4..], _nextSequence + _count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.HashToUInt32(span[..at]));
        at += ChecksumBytes;
        _length += at;
        _count++;
        return at;
    }

    /// <summary>Forgets the write being put together (after a failed <see cref="Write"/>); its sequences are given again.</summary>
    public void Discard()
    {
        _length = 0;
        _count = 0;
        if (_buffer.Length > 4 << 20)
            _buffer = new byte[64 * 1024];
    }

    /// <summary>
    /// Writes the records put together and flushes them to the disk. When they do not fit in the current file the
    /// other one is started from its beginning, after <paramref name="waitApplied"/> has returned for the last
    /// sequence that file holds.
    /// </summary>
    /// <returns>The records written, in a buffer of the shared pool.</returns>
    public JournalChunk Write(Action<long> waitApplied)
    {
        if (_count == 0)
            throw new InvalidOperationException("Nothing to write.");
        if (_position + _length + EndMarkBytes > _capacity[_active])
        {
            int other = 1 - _active;
            if (_length + EndMarkBytes > _capacity[other])
                throw new InvalidOperationException("The reports of one write are larger than a report journal file.");
            waitApplied(_lastSequence[other]);
            _active = other;
            _position = 0;
            _lastSequence[other] = 0;
        }
        _buffer.AsSpan(_length, EndMarkBytes).Clear();
        ReadOnlySpan<byte> records = _buffer.AsSpan(0, _length + EndMarkBytes);
        if (_direct[_active] is { } direct)
        {
            direct.Write(records, _length, _position);
        }
        else
        {
            RandomAccess.Write(_files[_active], records, _position);
            RandomAccess.FlushToDisk(_files[_active]);
        }

        byte[] copy = ArrayPool<byte>.Shared.Rent(_length);
        _buffer.AsSpan(0, _length).CopyTo(copy);
        var written = new JournalChunk(copy, _length, _nextSequence, _count, pooled: true);
        _position += _length;
        _nextSequence += _count;
        _lastSequence[_active] = _nextSequence - 1;
        Discard();
        return written;
    }

    private static int Write7Bit(Span<byte> into, uint value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            into[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[i++] = (byte)value;
        return i;
    }

    public static int FieldCount => UsageReport.FieldNames.Count;

    /// <summary>The size of the record at the start of <paramref name="records"/>, its sequence and payload (a record written here, so whole).</summary>
    public static int ReadRecord(ReadOnlySpan<byte> records, out long sequence, out ReadOnlySpan<byte> payload)
    {
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(records);
        sequence = BinaryPrimitives.ReadInt64LittleEndian(records[4..]);
        payload = records.Slice(HeaderBytes, length);
        return HeaderBytes + length + ChecksumBytes;
    }

    /// <summary>Splits a payload into the arrival time (UTC ticks) and where each field's UTF-8 bytes lie in it.</summary>
    public static bool TryReadFields(ReadOnlySpan<byte> payload, out long ticks, Span<Range> fields)
    {
        ticks = 0;
        if (payload.Length < 8)
            return false;
        ticks = BinaryPrimitives.ReadInt64LittleEndian(payload);
        if (ticks < DateTimeOffset.MinValue.UtcTicks || ticks > DateTimeOffset.MaxValue.UtcTicks)
            return false;
        int at = 8;
        for (int i = 0; i < fields.Length; i++)
        {
            uint length = 0;
            int shift = 0;
            while (true)
            {
                if (at >= payload.Length || shift > 28)
                    return false;
                byte b = payload[at++];
                length |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                    break;
                shift += 7;
            }
            if (length > payload.Length - at)
                return false;
            fields[i] = new Range(at, at + (int)length);
            at += (int)length;
        }
        return at == payload.Length;
    }

    public void Dispose()
    {
        foreach (DirectJournalWriter? writer in _direct)
            writer?.Dispose();
        foreach (SafeFileHandle file in _files)
            file.Dispose();
    }
}
