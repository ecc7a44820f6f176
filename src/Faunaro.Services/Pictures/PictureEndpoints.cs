using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Pictures;

/// <summary>GET /img/{name}: one of the catalogue's pictures from the data folder, or 404.</summary>
static class PictureEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, DataFolder folder)
    {
        routes.MapGet("/img/{name}", async (string name, CancellationToken ct) =>
        {
            PromoPicture? picture = PromoCatalog.Find(name);
            if (picture is null)
                return Results.NotFound();
            try
            {
                byte[] png = await File.ReadAllBytesAsync(PromoPictures.PathOf(folder, picture), ct);
                return Results.Bytes(png, "image/png");
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return Results.NotFound();
            }
        });
    }
}
