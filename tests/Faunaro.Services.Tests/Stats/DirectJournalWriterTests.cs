using Faunaro.Services.Stats;

namespace Faunaro.Services.Tests.Stats;

/// <summary>Runs where this folder's file system takes writes past the page cache (Linux on a disk file system); says why not elsewhere.</summary>
public sealed class DirectWritesFactAttribute : FactAttribute
{
    public DirectWritesFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "direct journal writes are made on Linux only";
            return;
        }
        string probe = Path.Combine(AppContext.BaseDirectory, $"direct-probe-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(probe, new byte[4096]);
            using DirectJournalWriter? writer = DirectJournalWriter.TryOpen(probe);
            if (writer is null)
                Skip = $"the file system of {AppContext.BaseDirectory} takes no direct writes";
        }
        finally
        {
            File.Delete(probe);
        }
    }
}

public class DirectJournalWriterTests
{
    private const int Block = 4096;

    [DirectWritesFact]
    public void Appends_starting_and_ending_inside_blocks_leave_the_file_as_plain_appends_would()
    {
        string path = Path.Combine(AppContext.BaseDirectory, $"direct-{Guid.NewGuid():N}");
        // Three blocks of what a file written before holds past its end mark.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0xEE, 3 * Block).ToArray());
        try
        {
            var expected = Enumerable.Repeat((byte)0xEE, 3 * Block).ToArray();
            long position = 0;
            using (DirectJournalWriter writer = DirectJournalWriter.TryOpen(path)!)
            {
                // Inside block 0; across into block 1; ending exactly on block 2's start; a short one after it.
                foreach (int length in new[] { 100, 5000, 2 * Block - 5100, 7 })
                {
                    byte[] records = Enumerable.Range(0, length).Select(i => (byte)(1 + (position + i) % 250)).ToArray();
                    byte[] bytes = [.. records, 0, 0, 0, 0];
                    writer.Write(bytes, records.Length, position);

                    // What appending the records and the end mark gives; the block the end mark lies in is zero after it.
                    bytes.CopyTo(expected, position);
                    long markEnd = position + bytes.Length;
                    Array.Clear(expected, (int)markEnd, (int)((markEnd + Block - 1) / Block * Block - markEnd));
                    position += length;
                    Assert.Equal(expected, File.ReadAllBytes(path));
                }

                Assert.Throws<InvalidOperationException>(() => writer.Write(new byte[8], 4, position + 1));

                // A file started again from its beginning.
                writer.Write([9, 9, 0, 0, 0, 0], 2, 0);
                Array.Copy(new byte[] { 9, 9, 0, 0, 0, 0 }, expected, 6);
                Array.Clear(expected, 6, Block - 6);
                Assert.Equal(expected, File.ReadAllBytes(path));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
