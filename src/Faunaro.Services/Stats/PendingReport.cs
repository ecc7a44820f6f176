namespace Faunaro.Services.Stats;

/// <summary>
/// A report waiting for a writer; <see cref="Stored"/> completes once its transaction has committed, and faults with
/// <see cref="StoreUnavailableException"/> or <see cref="ReportRefusedException"/> otherwise.
/// </summary>
internal sealed class PendingReport(UsageReport report, DateTimeOffset receivedUtc)
{
    private const int Queued = 0, Taken = 1, Abandoned = 2;

    private readonly TaskCompletionSource _stored = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state;

    public UsageReport Report { get; } = report;
    public DateTimeOffset ReceivedUtc { get; } = receivedUtc;
    public Task Stored => _stored.Task;

    /// <summary>A writer takes the report into a batch; false when its sender gave up waiting first (it is then never written).</summary>
    public bool TryTake() => Interlocked.CompareExchange(ref _state, Taken, Queued) == Queued;

    /// <summary>The sender gives up waiting; true when no writer has taken the report yet, so it will never be stored.</summary>
    public bool TryAbandon() => Interlocked.CompareExchange(ref _state, Abandoned, Queued) == Queued;

    public void MarkStored() => _stored.TrySetResult();
    public void MarkFailed(Exception error) => _stored.TrySetException(error);
}

/// <summary>The report database cannot take reports just now (unreachable, too slow, or its write failed): try again later.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The database refused this one report's values; the reports written beside it were stored.</summary>
public sealed class ReportRefusedException(string message, Exception? inner = null) : Exception(message, inner);
