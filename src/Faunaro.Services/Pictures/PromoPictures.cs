using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Pictures;

/// <summary>Writes the shipped promotional pictures into the data folder when they are missing; existing ones are the maker's and stay.</summary>
static class PromoPictures
{
    public static void GenerateMissing(DataFolder folder, string? fontPath, ILogger log)
    {
        PromoPicture[] missing = [.. PromoCatalog.All.Where(p => !File.Exists(PathOf(folder, p)))];
        if (missing.Length == 0)
            return;

        var painter = new PromoPainter(LoadFont(fontPath, log));
        try
        {
            foreach (PromoPicture picture in missing)
            {
                if (DataFolder.WriteIfMissing(PathOf(folder, picture), painter.PaintPng(picture)))
                    log.LogInformation("Generated the house-ad picture {Path}", PathOf(folder, picture));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // The other services do not need the pictures; missing ones are answered with 404.
            log.LogError("Could not generate the house-ad pictures: {Reason}", e.Message);
        }
    }

    static TrueTypeFont? LoadFont(string? configured, ILogger log)
    {
        string? path = FontLocator.Find(configured);
        if (path is null)
        {
            log.LogWarning("No TrueType font found{Configured}; the generated house-ad pictures carry no text",
                configured is null ? "" : $" at {configured}");
            return null;
        }
        try
        {
            return new TrueTypeFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or OverflowException)
        {
            log.LogWarning("The font {Path} cannot be read ({Reason}); the generated house-ad pictures carry no text", path, e.Message);
            return null;
        }
    }

    /// <summary>The file of a catalogue picture; the name comes from the catalogue, never from a request.</summary>
    public static string PathOf(DataFolder folder, PromoPicture picture) => Path.Combine(folder.PicturesDirectory, picture.FileName);
}
