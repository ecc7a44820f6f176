namespace Faunaro.Ads;

/// <summary>
/// The last few ad decisions of the application object, newest last, for the developer overlay.
/// A fixed ring: recording overwrites the oldest entry and allocates nothing.
/// </summary>
public sealed class AdDecisionLog
{
    private readonly AdDecision[] _ring;
    private int _start;

    public AdDecisionLog(int capacity = 16) => _ring = new AdDecision[capacity];

    public int Count { get; private set; }

    /// <summary>Grows by one with every recorded decision; the overlay redraws when it changes.</summary>
    public long Total { get; private set; }

    /// <summary>Entry <paramref name="index"/>, 0 being the oldest kept.</summary>
    public ref readonly AdDecision this[int index] => ref _ring[(_start + index) % _ring.Length];

    public void Record(double time, AdRequestKind kind, string? chosen, string why, int count = 0, int threshold = 0, float seconds = 0f,
        int interval = 0, bool networkReady = false, bool houseReady = false)
    {
        var d = new AdDecision(++Total, time, kind, chosen, why, count, threshold, seconds, interval, networkReady, houseReady);
        if (Count < _ring.Length)
        {
            _ring[(_start + Count) % _ring.Length] = d;
            Count++;
        }
        else
        {
            _ring[_start] = d;
            _start = (_start + 1) % _ring.Length;
        }
    }
}
