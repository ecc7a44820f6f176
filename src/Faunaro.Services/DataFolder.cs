namespace Faunaro.Services;

/// <summary>The fixed file names inside the data folder. Nothing is ever served from a path built from a request.</summary>
public sealed class DataFolder
{
    private DataFolder(string root) => Root = root;

    public string Root { get; }
    public string AdConfigPath => Path.Combine(Root, "adManager.txt");
    public string HouseAdCatalogPath => Path.Combine(Root, "ostrelAd.txt");
    public string GeoTablePath => Path.Combine(Root, "geo.json");
    public string PicturesDirectory => Path.Combine(Root, "img");
    public string DatabasePath => Path.Combine(Root, "stats.db");

    public static DataFolder Create(string root)
    {
        var folder = new DataFolder(Path.GetFullPath(root));
        Directory.CreateDirectory(folder.Root);
        Directory.CreateDirectory(folder.PicturesDirectory);
        return folder;
    }

    /// <summary>Writes a file only if none exists, atomically: a reader never sees half of it and an edited file is never replaced.</summary>
    /// <returns>True when this call wrote the file.</returns>
    public static bool WriteIfMissing(string path, ReadOnlySpan<byte> content)
    {
        if (File.Exists(path))
            return false;
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another host on the same folder wrote it first; theirs stands.
            return false;
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
