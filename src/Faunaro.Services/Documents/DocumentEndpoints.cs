using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Documents;

/// <summary>
/// GET /adManager.txt and GET /ostrelAd.txt, read from their store on every request so an edit shows at once.
/// </summary>
internal static class DocumentEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";

    /// <param name="baseUrlFor">The address written in place of the base-URL token, for one request.</param>
    public static void Map(IEndpointRouteBuilder routes, ContentStore documents, Func<HttpRequest, string> baseUrlFor)
    {
        foreach (string name in ContentStore.Names)
            routes.MapGet("/" + name, (HttpRequest request, CancellationToken ct) => ServeAsync(documents, name, baseUrlFor(request), ct));
    }

    private static async Task<IResult> ServeAsync(ContentStore documents, string name, string baseUrl, CancellationToken ct) =>
        await documents.ReadAsync(name, ct) is string text
            ? Results.Text(text.Replace(DefaultDocuments.BaseUrlToken, baseUrl, StringComparison.Ordinal), PlainText)
            : Results.NotFound();
}
