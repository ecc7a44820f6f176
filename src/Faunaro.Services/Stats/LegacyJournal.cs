using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Unicode;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Faunaro.Services.Stats;

/// <summary>
/// Reads the report journal that earlier versions kept beside the SQLite file ("stats.journal.0" and ".1"), only
/// to move the reports it still holds into the table once, when such a data folder is first opened.
/// <para>
/// A record is its payload length (u32, little-endian), its sequence number (u64), the payload (the arrival time in
/// UTC ticks, then each field as a 7-bit length and its UTF-8 bytes) and a CRC-32 of everything before it; a zero
/// length ends the records of a file. Anything else where a record should start (a short record, a bad checksum, a
/// sequence out of order) is a damaged tail, left by a write that never finished and so never answered. The table
/// "journal_applied" holds the last sequence already in the table; records up to it are skipped.
/// </para>
/// </summary>
internal static class LegacyJournal
{
    public const string AppliedTable = "journal_applied";

    /// <summary>Those versions never wrote more than this into a file; a longer one is read only up to it.</summary>
    private const long MaxReadBytes = 64L << 20;

    private const int HeaderBytes = 12;
    private const int ChecksumBytes = 4;

    public static string[] PathsFor(string databasePath)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        return [Path.Combine(folder, "stats.journal.0"), Path.Combine(folder, "stats.journal.1")];
    }

    /// <summary>Inserts the journal's reports past the applied point, in sequence order, inside <paramref name="transaction"/>.</summary>
    /// <returns>How many went in.</returns>
    public static int MoveIntoTable(SqliteConnection connection, SqliteTransaction transaction, string databasePath, string insertSql, ILogger log)
    {
        string[] paths = [.. PathsFor(databasePath).Where(File.Exists)];
        if (paths.Length == 0)
            return 0;
        long applied = ReadApplied(connection, transaction);
        List<Record> records = [.. paths.SelectMany(p => ReadFile(p, log)).Where(r => r.Sequence > applied).OrderBy(r => r.Sequence)];
        if (records.Count == 0)
            return 0;
        if (records[0].Sequence != applied + 1 || records.Zip(records.Skip(1)).Any(p => p.Second.Sequence != p.First.Sequence + 1))
            log.LogError("The old report journal lacks reports between sequence {Applied} and {Last}: the {Count} that are there are stored",
                applied, records[^1].Sequence, records.Count);

        sqlite3 db = connection.Handle!;
        sqlite3_stmt insert = SqliteReportStore.Prepare(db, insertSql);
        try
        {
            foreach (Record record in records)
            {
                SqliteReportStore.Check(db, raw.sqlite3_bind_text(insert, 1, SqliteReportStore.FormatTime(new DateTimeOffset(record.Ticks, TimeSpan.Zero))));
                for (int i = 0; i < record.Values.Length; i++)
                    SqliteReportStore.Check(db, raw.sqlite3_bind_text(insert, i + 2, record.Values[i]));
                SqliteReportStore.Step(db, insert);
            }
        }
        finally
        {
            insert.Dispose();
        }
        return records.Count;
    }

    /// <summary>Deletes the journal's files (call once the transaction that moved their reports has committed).</summary>
    public static void Delete(string databasePath)
    {
        foreach (string path in PathsFor(databasePath))
            File.Delete(path);
    }

    private static long ReadApplied(SqliteConnection connection, SqliteTransaction transaction)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT name FROM sqlite_master WHERE type = 'table' AND name = '{AppliedTable}'";
        if (command.ExecuteScalar() is null)
            return 0;
        command.CommandText = $"SELECT COALESCE(MAX(sequence), 0) FROM {AppliedTable}";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private sealed record Record(long Sequence, long Ticks, string[] Values);

    private static List<Record> ReadFile(string path, ILogger log)
    {
        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxReadBytes)
                log.LogWarning("The old report journal {File} is {Length} bytes, more than was ever written to it: only its first {Limit} bytes are read",
                    Path.GetFileName(path), stream.Length, MaxReadBytes);
            bytes = new byte[Math.Min(stream.Length, MaxReadBytes)];
            stream.ReadExactly(bytes);
        }
        var records = new List<Record>();
        int offset = 0;
        string? damage = null;
        int fieldCount = UsageReport.FieldNames.Count;
        while (true)
        {
            ReadOnlySpan<byte> rest = bytes.AsSpan(offset);
            if (rest.Length < 4)
            {
                if (!rest.IsEmpty)
                    damage = "the file ends inside a record";
                break;
            }
            uint payload = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            if (payload == 0)
                break;
            if (HeaderBytes + (long)payload + ChecksumBytes > rest.Length)
            {
                damage = "the file ends inside a record";
                break;
            }
            ReadOnlySpan<byte> record = rest[..(HeaderBytes + (int)payload + ChecksumBytes)];
            if (Crc32.HashToUInt32(record[..^ChecksumBytes]) != BinaryPrimitives.ReadUInt32LittleEndian(record[^ChecksumBytes..]))
            {
                damage = "a record's checksum does not match";
                break;
            }
            long sequence = BinaryPrimitives.ReadInt64LittleEndian(record[4..]);
            if (records.Count > 0 && sequence != records[^1].Sequence + 1)
            {
                damage = $"sequence {sequence} follows {records[^1].Sequence}";
                break;
            }
            if (!TryReadFields(record.Slice(HeaderBytes, (int)payload), fieldCount, out long ticks, out string[]? values))
            {
                damage = "a record's fields do not read back";
                break;
            }
            records.Add(new Record(sequence, ticks, values));
            offset += record.Length;
        }
        if (damage is not null)
            log.LogWarning("The old report journal {File} ends in a damaged record at byte {Offset} ({Reason}): the {Count} reports before it are kept, the damaged tail was never answered and is dropped",
                Path.GetFileName(path), offset, damage, records.Count);
        return records;
    }

    private static bool TryReadFields(ReadOnlySpan<byte> payload, int count, out long ticks, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string[]? values)
    {
        values = null;
        ticks = 0;
        if (payload.Length < 8)
            return false;
        ticks = BinaryPrimitives.ReadInt64LittleEndian(payload);
        if (ticks < DateTimeOffset.MinValue.UtcTicks || ticks > DateTimeOffset.MaxValue.UtcTicks)
            return false;
        var read = new string[count];
        int at = 8;
        for (int i = 0; i < count; i++)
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
            if (length > payload.Length - at || !Utf8.IsValid(payload.Slice(at, (int)length)))
                return false;
            read[i] = Encoding.UTF8.GetString(payload.Slice(at, (int)length));
            at += (int)length;
        }
        values = read;
        return at == payload.Length;
    }
}
