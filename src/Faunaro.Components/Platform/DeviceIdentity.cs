using System.Security.Cryptography;
using System.Text;
using Faunaro.Engine.Platform;

namespace Faunaro.Platform;

/// <summary>
/// A stable identifier of this computer for the usage record: a hash of the machine id where the
/// system has one, else a random one kept in the data folder.
/// </summary>
public static class DeviceIdentity
{
    public static string Get(string dataDir)
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = BoundedFile.ReadAllText(path, 4096).Trim();
                if (id.Length > 0) return Hash(id);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var file = Path.Combine(dataDir, "device-id");
        try
        {
            if (File.Exists(file)) return BoundedFile.ReadAllText(file, 4096).Trim();
            var fresh = Hash(Guid.NewGuid().ToString());
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Hash(Environment.MachineName + Environment.UserName);
        }
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("faunaro:" + text)));
}
