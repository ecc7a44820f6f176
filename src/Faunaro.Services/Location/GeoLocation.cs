namespace Faunaro.Services.Location;

/// <summary>Where an address is: a country code and region, city and time-zone names.</summary>
public sealed record GeoLocation(string Country, string Region, string City, string Timezone)
{
    /// <summary>The maker's own place, answered for loopback and private addresses unless a setting says otherwise.</summary>
    public static GeoLocation DefaultHome { get; } = new("TR", "Istanbul", "Istanbul", "Europe/Istanbul");
}
