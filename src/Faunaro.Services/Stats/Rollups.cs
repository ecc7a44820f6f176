namespace Faunaro.Services.Stats;

/// <summary>
/// The hourly rollups beside the report table, kept in the same transaction as its rows so they are always exact:
/// <list type="bullet">
/// <item>report_hours: per hour, event, country and app version, the reports and the first launches among them; each
/// writer adds to rows of its own (column writer: a PostgreSQL instance picks its writers' numbers at random when it
/// opens), so writers side by side, in one instance or several, never wait for each other's rows, and
/// the retention sweep subtracts under <see cref="SweepWriter"/>. A read sums over writers.</item>
/// <item>report_sessions: one row per device, session count and hour with a report, from which the distinct devices
/// and launches of any run of whole hours are counted.</item>
/// <item>report_place_sessions: the same per country and app version too (a launch has one version and nearly always
/// one country, so it is hardly larger), for the distinct devices and launches of one country or version.</item>
/// </list>
/// This class gathers a batch of rows into the counts written to them.
/// </summary>
internal sealed class Rollups
{
    public const string HoursTable = "report_hours";
    public const string SessionsTable = "report_sessions";
    public const string PlaceSessionsTable = "report_place_sessions";

    /// <summary>The writer column of the retention sweep's (negative) counts.</summary>
    public const int SweepWriter = -1;

    public Dictionary<(DateTimeOffset Hour, string Olay, string Ulke, string Version), (long Reports, long First)> Hours { get; } = [];

    public HashSet<(DateTimeOffset Hour, string Device, string Session)> Sessions { get; } = [];

    public HashSet<(DateTimeOffset Hour, string Ulke, string Version, string Device, string Session)> PlaceSessions { get; } = [];

    public static DateTimeOffset HourOf(DateTimeOffset time) =>
        new(time.UtcTicks - time.UtcTicks % TimeSpan.TicksPerHour, TimeSpan.Zero);

    public void Add(DateTimeOffset received, string olay, string ulke, string version, string ilkGiris, string device, string session)
    {
        DateTimeOffset hour = HourOf(received);
        var key = (hour, olay, ulke, version);
        (long reports, long first) = Hours.GetValueOrDefault(key);
        Hours[key] = (reports + 1, first + (ilkGiris == "1" ? 1 : 0));
        Sessions.Add((hour, device, session));
        PlaceSessions.Add((hour, ulke, version, device, session));
    }

    public void Clear()
    {
        Hours.Clear();
        Sessions.Clear();
        PlaceSessions.Clear();
    }

    /// <summary>The field positions (in wire order) the rollups read.</summary>
    public static int UlkeField { get; } = Field("ulke");
    public static int VersionField { get; } = Field("uygulama_versiyonu");
    public static int FirstLaunchField { get; } = Field("ilk_giris");
    public static int DeviceField { get; } = Field("cihaz_kimligi");
    public static int SessionField { get; } = Field("oturum");
    public static int EventField { get; } = Field("olay");

    private static int Field(string name)
    {
        for (int i = 0; i < UsageReport.FieldNames.Count; i++)
        {
            if (UsageReport.FieldNames[i] == name)
                return i;
        }
        throw new InvalidOperationException($"No field {name}.");
    }

    public void Add(PendingReport pending) => Add(pending, pending.ReceivedUtc);

    /// <summary>Adds a report stored with the time <paramref name="received"/> (its arrival as the database keeps it).</summary>
    public void Add(PendingReport pending, DateTimeOffset received)
    {
        IReadOnlyList<string> v = pending.Report.Values;
        Add(received, v[EventField], v[UlkeField], v[VersionField], v[FirstLaunchField], v[DeviceField], v[SessionField]);
    }

    /// <summary>CREATE TABLE of both, with the given types of the hour and of a count.</summary>
    public static IReadOnlyList<string> CreateSql(string hourType, string countType, string tableOptions) =>
    [
        $"CREATE TABLE IF NOT EXISTS {HoursTable} (hour {hourType} NOT NULL, writer INTEGER NOT NULL, olay TEXT NOT NULL, ulke TEXT NOT NULL, " +
        $"uygulama_versiyonu TEXT NOT NULL, reports {countType} NOT NULL, first_launches {countType} NOT NULL, " +
        $"PRIMARY KEY (hour, writer, olay, ulke, uygulama_versiyonu)){tableOptions}",
        $"CREATE TABLE IF NOT EXISTS {SessionsTable} (hour {hourType} NOT NULL, cihaz_kimligi TEXT NOT NULL, oturum TEXT NOT NULL, " +
        // Device first: the distinct devices and launches are read in the key's order, without sorting them.
        $"PRIMARY KEY (cihaz_kimligi, oturum, hour)){tableOptions}",
        $"CREATE TABLE IF NOT EXISTS {PlaceSessionsTable} (hour {hourType} NOT NULL, ulke TEXT NOT NULL, uygulama_versiyonu TEXT NOT NULL, " +
        // Country first, then as above: one country's distinct devices and launches are read in the key's order too.
        $"cihaz_kimligi TEXT NOT NULL, oturum TEXT NOT NULL, PRIMARY KEY (ulke, cihaz_kimligi, oturum, uygulama_versiyonu, hour)){tableOptions}",
    ];

    /// <summary>Empties both and fills them from the report table; <paramref name="hourExpression"/> is the hour of received_utc.</summary>
    public static IReadOnlyList<string> RebuildSql(string hourExpression) =>
    [
        $"DELETE FROM {HoursTable}",
        $"DELETE FROM {SessionsTable}",
        $"DELETE FROM {PlaceSessionsTable}",
        $"INSERT INTO {HoursTable} (hour, writer, olay, ulke, uygulama_versiyonu, reports, first_launches) " +
        $"SELECT {hourExpression}, 0, olay, ulke, uygulama_versiyonu, COUNT(*), SUM(CASE WHEN ilk_giris = '1' THEN 1 ELSE 0 END) " +
        $"FROM {ReportStore.Table} GROUP BY {hourExpression}, olay, ulke, uygulama_versiyonu",
        $"INSERT INTO {SessionsTable} (hour, cihaz_kimligi, oturum) SELECT DISTINCT {hourExpression}, cihaz_kimligi, oturum FROM {ReportStore.Table}",
        $"INSERT INTO {PlaceSessionsTable} (hour, ulke, uygulama_versiyonu, cihaz_kimligi, oturum) " +
        $"SELECT DISTINCT {hourExpression}, ulke, uygulama_versiyonu, cihaz_kimligi, oturum FROM {ReportStore.Table}",
    ];
}
