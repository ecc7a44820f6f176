namespace Faunaro.Bench.Window;

/// <summary>Summary of a run of frame wall times, in seconds.</summary>
public readonly record struct FrameTimes(int Count, double Mean, double Median, double P95, double Min, double Max)
{
    public static FrameTimes Of(ReadOnlySpan<double> seconds)
    {
        if (seconds.Length == 0) throw new ArgumentException("no frames were measured", nameof(seconds));
        var sorted = seconds.ToArray();
        Array.Sort(sorted);
        var sum = 0.0;
        for (var i = 0; i < sorted.Length; i++) sum += sorted[i];
        var n = sorted.Length;
        var median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
        // Nearest rank: the smallest time that at least 95 % of the frames do not exceed.
        var p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * n) - 1, 0, n - 1)];
        return new FrameTimes(n, sum / n, median, p95, sorted[0], sorted[^1]);
    }
}
