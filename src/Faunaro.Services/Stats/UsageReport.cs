namespace Faunaro.Services.Stats;

/// <summary>One decoded usage report: the 28 text fields in their wire order.</summary>
public sealed class UsageReport
{
    /// <summary>The keys of a report, in the order the app writes them; also the column names of the report table.</summary>
    public static IReadOnlyList<string> FieldNames { get; } = Faunaro.Reports.KullaniciVeri.Keys;

    public static readonly int EventFieldIndex = Faunaro.Reports.KullaniciVeri.EventIndex;

    private readonly string[] _values;

    public UsageReport(string[] values)
    {
        if (values.Length != FieldNames.Count)
            throw new ArgumentException($"A report has {FieldNames.Count} fields; got {values.Length}.", nameof(values));
        this._values = values;
    }

    public IReadOnlyList<string> Values => _values;

    /// <summary>The usage event (<c>olay</c>).</summary>
    public string Event => _values[EventFieldIndex];
}
