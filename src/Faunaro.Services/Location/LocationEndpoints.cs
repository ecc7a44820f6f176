using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Faunaro.Services.Location;

/// <summary>
/// GET /?format=text answers the caller's own address; GET /{ip}/json answers where an address is.
/// An address the table does not know is answered with an empty body: the app then records the location as
/// unknown for this run and asks again on its next launch, instead of storing an empty country.
/// </summary>
internal static class LocationEndpoints
{
    private const string PlainText = "text/plain; charset=utf-8";

    public static void Map(IEndpointRouteBuilder routes, GeoTableFile table, GeoLocation home)
    {
        routes.MapGet("/", (string? format, HttpContext context) =>
        {
            if (format is not (null or "" or "text"))
                return Results.Text("Only format=text is offered.", PlainText, statusCode: StatusCodes.Status400BadRequest);
            IPAddress? caller = context.Connection.RemoteIpAddress;
            if (caller is null)
                return Results.Text("The caller's address is not known.", PlainText, statusCode: StatusCodes.Status500InternalServerError);
            return Results.Text(AddressScope.Normalize(caller).ToString(), PlainText);
        });

        routes.MapGet("/{ip}/json", (string ip) =>
        {
            if (!IpText.TryParse(ip, out IPAddress? address))
                return Results.Text("Not an IP address.", PlainText, statusCode: StatusCodes.Status400BadRequest);
            address = AddressScope.Normalize(address);
            GeoLocation? place = AddressScope.IsLoopbackOrPrivate(address) ? home : table.Current.Find(address);
            if (place is null)
                return Results.Text("", PlainText);
            return Results.Json(new
            {
                ip = address.ToString(),
                country = place.Country,
                region = place.Region,
                city = place.City,
                timezone = place.Timezone,
            });
        });
    }
}
