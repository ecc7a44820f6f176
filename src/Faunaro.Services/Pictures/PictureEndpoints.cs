using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Pictures;

/// <summary>GET /img/{name}: one of the catalogue's pictures from the data folder (painted there when missing), or 404.</summary>
internal static class PictureEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, PromoPictures pictures)
    {
        routes.MapGet("/img/{name}", ResultDelegate.From(async context =>
        {
            PromoPicture? picture = PromoCatalog.Find(ResultDelegate.RouteValue(context, "name"));
            if (picture is null)
                return Results.NotFound();
            byte[]? png = await pictures.ReadAsync(picture, context.RequestAborted);
            return png is null ? Results.NotFound() : Results.Bytes(png, "image/png");
        }));
    }
}
