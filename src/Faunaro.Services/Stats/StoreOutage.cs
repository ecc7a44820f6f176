using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>
/// Whether the report database takes reports, and the few log lines an outage is worth: one warning when it stops,
/// at most one line per <see cref="ReminderInterval"/> with the reports refused since the last, and one line when
/// it is back. While it is down, reports are refused at once instead of piling up behind a database that does not answer.
/// </summary>
internal sealed class StoreOutage(string kind, ILogger log)
{
    public static readonly TimeSpan ReminderInterval = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private volatile bool _down;
    // Down, and the database answered a probe: reports go to it again, but the outage ends with the first commit.
    private bool _trial;
    private long _since;
    private long _lastLine;
    private long _refusedSinceLine;
    private long _refusedInOutage;

    public bool IsDown => _down;

    /// <summary>A write failed for a reason other than one report's values, or a sender waited longer than the bound.</summary>
    public void Failed(string reason, int reports)
    {
        lock (_gate)
        {
            _refusedSinceLine += reports;
            _refusedInOutage += reports;
            if (_trial)
            {
                _trial = false;
                _down = true;
                RemindLocked();
                return;
            }
            if (!_down)
            {
                _down = true;
                _since = _lastLine = Stopwatch.GetTimestamp();
                log.LogWarning("The report database ({Kind}) does not take reports: {Reason}. Reports are answered 503 until it is back",
                    kind, reason);
                _refusedSinceLine = 0;
                return;
            }
            RemindLocked();
        }
    }

    /// <summary>One report refused at once because the database is down.</summary>
    public void Refused()
    {
        lock (_gate)
        {
            _refusedSinceLine++;
            _refusedInOutage++;
            RemindLocked();
        }
    }

    /// <summary>Called now and then while down, so the reminder comes even when no report arrives.</summary>
    public void Tick()
    {
        lock (_gate)
            RemindLocked();
    }

    /// <summary>The database answered a probe: let reports through again, and see whether they commit.</summary>
    public void Answered()
    {
        lock (_gate)
        {
            if (!_down)
                return;
            _down = false;
            _trial = true;
        }
    }

    /// <summary>A write committed.</summary>
    public void Up()
    {
        if (!_trial && !_down)
            return;
        lock (_gate)
        {
            if (!_trial && !_down)
                return;
            _down = _trial = false;
            log.LogInformation("The report database ({Kind}) takes reports again after {Seconds:0.0} s; {Count} reports were refused meanwhile",
                kind, Stopwatch.GetElapsedTime(_since).TotalSeconds, _refusedInOutage);
            _refusedInOutage = _refusedSinceLine = 0;
        }
    }

    private void RemindLocked()
    {
        if (!_down || Stopwatch.GetElapsedTime(_lastLine) < ReminderInterval)
            return;
        _lastLine = Stopwatch.GetTimestamp();
        log.LogWarning("The report database ({Kind}) still does not take reports: {Count} refused in the last {Seconds:0} s",
            kind, _refusedSinceLine, ReminderInterval.TotalSeconds);
        _refusedSinceLine = 0;
    }
}
