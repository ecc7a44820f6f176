using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Documents;

/// <summary>
/// GET /adManager.txt and GET /ostrelAd.txt, read from their files on every request so an edit shows at once.
/// </summary>
internal static class DocumentEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";

    /// <param name="baseUrlFor">The address written in place of the base-URL token, for one request.</param>
    public static void Map(IEndpointRouteBuilder routes, DataFolder folder, Func<HttpRequest, string> baseUrlFor)
    {
        routes.MapGet("/adManager.txt", (HttpRequest request, CancellationToken ct) => ServeAsync(folder.AdConfigPath, baseUrlFor(request), ct));
        routes.MapGet("/ostrelAd.txt", (HttpRequest request, CancellationToken ct) => ServeAsync(folder.HouseAdCatalogPath, baseUrlFor(request), ct));
    }

    private static async Task<IResult> ServeAsync(string path, string baseUrl, CancellationToken ct)
    {
        string text;
        try
        {
            text = await File.ReadAllTextAsync(path, ct);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Results.NotFound();
        }
        return Results.Text(text.Replace(DefaultDocuments.BaseUrlToken, baseUrl, StringComparison.Ordinal), PlainText);
    }
}
