namespace Faunaro.Engine.Routines;

/// <summary>
/// Yield to wait this many seconds of game time (stands still while the time scale is 0).
/// The runner only reads <see cref="Seconds"/> when it is yielded, so one instance may be kept in a
/// field and yielded again and again without allocating.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
