namespace Faunaro.Services.Tests;

/// <summary>A clock that always reads the same instant, so received times can be checked letter for letter.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
