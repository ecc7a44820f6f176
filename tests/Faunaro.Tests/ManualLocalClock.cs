namespace Faunaro.Tests;

/// <summary>A device clock the test sets and moves (forward or back), in UTC as the local zone.</summary>
public sealed class ManualLocalClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}
