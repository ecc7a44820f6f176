using System.Text;
using Faunaro.Services.Stats;

namespace Faunaro.Tests.Stats;

/// <summary>Reads usage reports as the statistics endpoint does: with the services' own strict decoder.</summary>
internal static class StatsKit
{
    /// <summary>The fields of one report body (Base64 text) by key, in wire order; throws when the endpoint would reject it.</summary>
    public static Dictionary<string, string> Decode(string body, string key = TestApp.Key) => Decode(Encoding.ASCII.GetBytes(body), key);

    public static Dictionary<string, string> Decode(byte[] body, string key = TestApp.Key)
    {
        if (!new ReportDecoder(key).TryDecode(body, out var report, out var error))
            throw new InvalidDataException("the endpoint would reject this report: " + error);
        var fields = new Dictionary<string, string>();
        for (var i = 0; i < UsageReport.FieldNames.Count; i++) fields.Add(UsageReport.FieldNames[i], report.Values[i]);
        return fields;
    }
}
