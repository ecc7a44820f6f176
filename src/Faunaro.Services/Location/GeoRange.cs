using System.Net;

namespace Faunaro.Services.Location;

/// <summary>One row of the geolocation table: every address of a network is at one place.</summary>
public sealed record GeoRange(IPNetwork Network, GeoLocation Location);
