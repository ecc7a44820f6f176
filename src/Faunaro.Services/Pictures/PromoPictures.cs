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

        string? font = FontLocator.Find(fontPath);
        if (font is null)
            log.LogWarning("No TrueType font found{Configured}; the generated house-ad pictures carry no text",
                fontPath is null ? "" : $" at {fontPath}");

        try
        {
            using var painter = new PromoPainter(font);
            foreach (PromoPicture picture in missing)
            {
                if (DataFolder.WriteIfMissing(PathOf(folder, picture), painter.PaintPng(picture)))
                    log.LogInformation("Generated the house-ad picture {Path}", PathOf(folder, picture));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException or InvalidDataException)
        {
            // The other services do not need the pictures; missing ones are answered with 404.
            log.LogError(e, "Could not generate the house-ad pictures");
        }
    }

    /// <summary>The file of a catalogue picture; the name comes from the catalogue, never from a request.</summary>
    public static string PathOf(DataFolder folder, PromoPicture picture) => Path.Combine(folder.PicturesDirectory, picture.FileName);
}
