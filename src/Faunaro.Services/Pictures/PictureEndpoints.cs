using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Pictures;

/// <summary>GET /img/{name}: one of the catalogue's pictures, the uploaded one or the data folder's (painted there when missing), or 404.</summary>
internal static class PictureEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, PromoPictures pictures, Documents.ContentStore uploaded)
    {
        routes.MapGet("/img/{name}", ResultDelegate.From(async context =>
        {
            PromoPicture? picture = PromoCatalog.Find(ResultDelegate.RouteValue(context, "name"));
            if (picture is null)
                return Results.NotFound();
            byte[]? png = await uploaded.ReadPictureAsync(picture, context.RequestAborted) ?? await pictures.ReadAsync(picture, context.RequestAborted);
            return png is null ? Results.NotFound() : Results.Bytes(png, "image/png");
        }));
    }
}
