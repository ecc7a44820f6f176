using Faunaro.Platform;

namespace Faunaro.Stats;

/// <summary>The members of a geolocation answer the app keeps; a member that is absent stays empty.</summary>
public sealed class LocationData
{
    public string country = "";
    public string city = "";
    public string region = "";
    public string timezone = "";

    /// <summary>Reads a geolocation answer; false with the reason when it is not a JSON object.</summary>
    public static bool TryParse(string json, out LocationData data, out string error)
    {
        data = new LocationData();
        if (!JsonReader.TryParse(json, out var reader, out error)) return false;
        using (reader)
        {
            var root = reader.Root;
            if (!root.IsObject)
            {
                error = "the answer is not a JSON object";
                return false;
            }
            data.country = root["country"].AsText();
            data.city = root["city"].AsText();
            data.region = root["region"].AsText();
            data.timezone = root["timezone"].AsText();
            return true;
        }
    }
}
