/*
 * Makes a uniquely named folder under the system temp path and deletes it with its contents,
 * swallowing an IOException so that it does not fail a test.
 */
namespace Faunaro.Engine.Tests.Logging;

internal static class TempFolder
{
    public static string Create()
    {
        string path = Path.Combine(Path.GetTempPath(), "faunaro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
