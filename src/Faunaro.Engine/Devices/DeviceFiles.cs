namespace Faunaro.Engine.Devices;

/// <summary>The device's file writes as components make them: whole files, with the failure as text rather than an exception.</summary>
public static class DeviceFiles
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing any earlier file; false with the reason on failure.</summary>
    public static bool TryWrite(string path, byte[] bytes, out string error)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
