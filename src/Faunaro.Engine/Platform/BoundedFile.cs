namespace Faunaro.Engine.Platform;

/// <summary>
/// Reads a whole file given from outside (a settings file, a script, a camera picture) without
/// ever blocking or filling memory on it: only a non-empty regular file of at most a given size is
/// opened. A pipe or a device reports a size of 0 and is refused before it is opened, so a
/// pipe with no writer cannot hold the caller for ever, and no more than the limit is ever read.
/// Every refusal is a <see cref="FileRefusedException"/> whose message names the path.
/// </summary>
public static class BoundedFile
{
    public static byte[] ReadAll(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FileInfo info;
        try
        {
            info = new FileInfo(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FileRefusedException($"'{path}' is not a usable path: {e.Message}");
        }
        if (Directory.Exists(path)) throw new FileRefusedException($"'{path}' is a folder, not a file");
        if (!info.Exists) throw new FileRefusedException($"'{path}' does not exist");
        if (info.Length == 0) throw new FileRefusedException($"'{path}' is empty or not a regular file (a pipe or a device)");
        if (info.Length > maxBytes) throw new FileRefusedException($"'{path}' is larger than {maxBytes} bytes ({info.Length})");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            if (!stream.CanSeek) throw new FileRefusedException($"'{path}' is not a regular file");
            var buffer = new byte[info.Length];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            // Never more than the size it had when it was checked: a file still growing is refused.
            Span<byte> more = stackalloc byte[1];
            if (stream.Read(more) > 0) throw new FileRefusedException($"'{path}' changed while it was read");
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException and not FileRefusedException)
        {
            throw new FileRefusedException($"'{path}' cannot be read: {e.Message}");
        }
    }

    public static string ReadAllText(string path, long maxBytes) => System.Text.Encoding.UTF8.GetString(StripBom(ReadAll(path, maxBytes)));

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}

/// <summary>A file that <see cref="BoundedFile"/> would not read; the message names it and says why.</summary>
public sealed class FileRefusedException(string message) : IOException(message);
