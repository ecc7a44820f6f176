using System.Net;
using System.Text.Json;

namespace Faunaro.Services.Location;

/// <summary>
/// The local geolocation table, read from geo.json in the data folder:
/// { "ranges": [ { "network": "193.140.0.0/16", "country": "TR", "region": "Ankara", "city": "Ankara", "timezone": "Europe/Istanbul" } ] }.
/// The most specific network that holds an address wins.
/// </summary>
public sealed class GeoTable
{
    private readonly GeoRange[] _ranges;

    private GeoTable(GeoRange[] ranges) => this._ranges = ranges;

    public IReadOnlyList<GeoRange> Ranges => _ranges;

    /// <summary>Reads the table; a malformed one throws <see cref="FormatException"/> naming the entry.</summary>
    public static GeoTable Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The geolocation table is not JSON: {e.Message}");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("ranges", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("The geolocation table must be an object with an array \"ranges\".");

            var ranges = new List<GeoRange>();
            int index = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                ranges.Add(ReadRange(entry, index));
                index++;
            }
            return new GeoTable([.. ranges]);
        }
    }

    /// <returns>The place of the most specific range holding the address, or null when no range does.</returns>
    public GeoLocation? Find(IPAddress address)
    {
        address = AddressScope.Normalize(address);
        GeoRange? best = null;
        foreach (GeoRange range in _ranges)
        {
            if (range.Network.Contains(address) && (best is null || range.Network.PrefixLength > best.Network.PrefixLength))
                best = range;
        }
        return best?.Location;
    }

    private static GeoRange ReadRange(JsonElement entry, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Range {index} of the geolocation table is not an object.");
        string network = ReadText(entry, "network", index);
        if (!TryParseNetwork(network, out IPNetwork parsed))
            throw new FormatException(
                $"Range {index} of the geolocation table has \"network\" {network}, which is not an address/prefix with no bits beyond the prefix.");
        return new GeoRange(parsed, new GeoLocation(
            ReadText(entry, "country", index),
            ReadText(entry, "region", index),
            ReadText(entry, "city", index),
            ReadText(entry, "timezone", index)));
    }

    // NOTE: the platform quietly clears bits beyond the prefix ("203.0.113.1/24"); such a typo is refused here.
    private static bool TryParseNetwork(string text, out IPNetwork network)
    {
        int slash = text.IndexOf('/');
        return IPNetwork.TryParse(text, out network)
            && slash > 0
            && IPAddress.TryParse(text.AsSpan(0, slash), out IPAddress? written)
            && network.BaseAddress.Equals(written);
    }

    private static string ReadText(JsonElement entry, string name, int index)
    {
        if (!entry.TryGetProperty(name, out JsonElement value) || value.ValueKind != JsonValueKind.String)
            throw new FormatException($"Range {index} of the geolocation table needs a text \"{name}\".");
        return value.GetString()!;
    }
}
