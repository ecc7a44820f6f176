using System.Reflection;
using System.Security.Cryptography;
using Faunaro.Services.Documents;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Net.Http.Headers;

namespace Faunaro.Services.Pictures;

/// <summary>
/// GET /img/{name}: the house-ad pictures as static files. One the maker uploaded (the data folder's img/, or with
/// PostgreSQL the database, shared by every instance) wins over the one this build ships; either answers with a
/// validator (ETag, Last-Modified) and may be cached for <see cref="CacheSeconds"/>, so a replaced picture reaches
/// every phone within that time.
/// </summary>
internal static class PictureEndpoints
{
    public const int CacheSeconds = 300;
    public const string ShippedNamespace = "Faunaro.Services.Pictures.Shipped";

    public static void Use(WebApplication app, DataFolder folder, ContentStore content)
    {
        if (content.KeepsPictures)
            app.Use(async (context, next) =>
            {
                HttpRequest request = context.Request;
                if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
                    && request.Path.StartsWithSegments("/img", out PathString rest)
                    && PromoCatalog.Find(rest.Value?.TrimStart('/') ?? "") is PromoPicture picture
                    && await content.ReadPictureAsync(picture, context.RequestAborted) is byte[] png)
                {
                    context.Response.Headers.CacheControl = $"public, max-age={CacheSeconds}";
                    var tag = new EntityTagHeaderValue($"\"{Convert.ToHexStringLower(SHA256.HashData(png).AsSpan(0, 16))}\"");
                    await Results.Bytes(png, "image/png", entityTag: tag).ExecuteAsync(context);
                    return;
                }
                await next(context);
            });
        var uploaded = new PhysicalFileProvider(folder.PicturesDirectory);
        app.Lifetime.ApplicationStopped.Register(uploaded.Dispose);
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/img",
            FileProvider = new CompositeFileProvider(uploaded, new EmbeddedFileProvider(Assembly.GetExecutingAssembly(), ShippedNamespace)),
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = $"public, max-age={CacheSeconds}",
        });
    }

    /// <summary>The data folder's file of a catalogue picture; the name comes from the catalogue, never from a request.</summary>
    public static string PathOf(DataFolder folder, PromoPicture picture) => Path.Combine(folder.PicturesDirectory, picture.FileName);
}
