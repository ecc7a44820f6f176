using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Pictures;

/// <summary>
/// The shipped promotional pictures of the data folder. A missing one is painted when it is first asked for and
/// written beside the others, so a first start pays nothing for them; existing ones are the maker's and stay.
/// </summary>
internal sealed class PromoPictures(DataFolder folder, string? fontPath, ILogger log)
{
    private readonly SemaphoreSlim _painting = new(1, 1);
    private PromoPainter? _painter;

    /// <summary>The picture's PNG bytes, painted first when the file is missing; null when it can be neither read nor painted.</summary>
    public async Task<byte[]?> ReadAsync(PromoPicture picture, CancellationToken ct)
    {
        string path = PathOf(folder, picture);
        if (await TryReadAsync(path, ct) is { } stored)
            return stored;

        await _painting.WaitAsync(ct);
        try
        {
            // Another request may have painted it while this one waited.
            if (await TryReadAsync(path, ct) is { } painted)
                return painted;
            _painter ??= new PromoPainter(LoadFont(fontPath, log));
            byte[] png = _painter.PaintPng(picture);
            if (DataFolder.WriteIfMissing(path, png))
                log.LogInformation("Generated the house-ad picture {Path}", path);
            return png;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // The other services do not need the pictures; one that cannot be made is answered with 404.
            log.LogError("Could not generate the house-ad picture {Name}: {Reason}", picture.FileName, e.Message);
            return null;
        }
        finally
        {
            _painting.Release();
        }
    }

    private static async Task<byte[]?> TryReadAsync(string path, CancellationToken ct)
    {
        try
        {
            return await File.ReadAllBytesAsync(path, ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static TrueTypeFont? LoadFont(string? configured, ILogger log)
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
