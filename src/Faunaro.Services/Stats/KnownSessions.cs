namespace Faunaro.Services.Stats;

/// <summary>
/// The session hours (and the same per country and version) that this process's writers have lately committed to
/// the sessions rollups, so that a batch leaves them out: a launch sends many reports within one hour, and for all
/// but the first of them the rollup rows are already there, to be looked up only to be found.
/// <para>
/// Remembered is only what is in the rollups for certain: keys of a commit that succeeded, of the newest two hours
/// (reports are stamped with the time they arrive, so older hours get no more), forgotten whenever the retention
/// sweep has taken rows out or the rollups were built again, and all forgotten past <see cref="MostKept"/> keys.
/// The sweep takes out only hours a day old or more, which this never holds.
/// </para>
/// </summary>
internal sealed class KnownSessions
{
    /// <summary>About 20 MB of keys at most; past it everything is forgotten (and then written again, once).</summary>
    public const int MostKept = 100_000;

    private readonly Lock _gate = new();
    private readonly HashSet<(DateTimeOffset Hour, string Device, string Session)> _sessions = [];
    private readonly HashSet<(DateTimeOffset Hour, string Ulke, string Version, string Device, string Session)> _places = [];
    private readonly Predicate<(DateTimeOffset, string, string)> _isKnownSession;
    private readonly Predicate<(DateTimeOffset, string, string, string, string)> _isKnownPlace;
    private DateTimeOffset _newest = DateTimeOffset.MinValue;

    public KnownSessions()
    {
        _isKnownSession = _sessions.Contains;
        _isKnownPlace = _places.Contains;
    }

    /// <summary>Takes the session hours already stored out of a batch's rollups.</summary>
    public void Skip(Rollups rollups)
    {
        lock (_gate)
        {
            if (_sessions.Count > 0)
                rollups.Sessions.RemoveWhere(_isKnownSession);
            if (_places.Count > 0)
                rollups.PlaceSessions.RemoveWhere(_isKnownPlace);
        }
    }

    /// <summary>After the commit of a batch: its session hours are stored.</summary>
    public void Remember(Rollups rollups)
    {
        if (rollups.Sessions.Count == 0 && rollups.PlaceSessions.Count == 0)
            return;
        lock (_gate)
        {
            foreach (var key in rollups.Sessions)
                Add(key.Hour);
            if (_sessions.Count + rollups.Sessions.Count + _places.Count + rollups.PlaceSessions.Count > MostKept)
            {
                _sessions.Clear();
                _places.Clear();
            }
            _sessions.UnionWith(rollups.Sessions);
            _places.UnionWith(rollups.PlaceSessions);
        }
    }

    /// <summary>Rows may have left the rollups (a sweep, a rebuild): nothing is known any more.</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _sessions.Clear();
            _places.Clear();
        }
    }

    // A new hour: the hour before it stays (a report may still come for it from a writer behind), older ones go.
    private void Add(DateTimeOffset hour)
    {
        if (hour <= _newest)
            return;
        _newest = hour;
        DateTimeOffset keep = hour.AddHours(-1);
        _sessions.RemoveWhere(k => k.Hour < keep);
        _places.RemoveWhere(k => k.Hour < keep);
    }
}
