namespace Faunaro.Services.Stats;

/// <summary>A report waiting for the writer; <see cref="Stored"/> completes once its transaction has committed.</summary>
internal sealed class PendingReport(UsageReport report, DateTimeOffset receivedUtc)
{
    private readonly TaskCompletionSource _stored = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public UsageReport Report { get; } = report;
    public DateTimeOffset ReceivedUtc { get; } = receivedUtc;
    public Task Stored => _stored.Task;

    public void MarkStored() => _stored.TrySetResult();
    public void MarkFailed(Exception error) => _stored.TrySetException(error);
}
