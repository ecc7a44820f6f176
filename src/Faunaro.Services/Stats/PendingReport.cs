namespace Faunaro.Services.Stats;

/// <summary>A report waiting for the writer; <see cref="Stored"/> completes once its transaction has committed.</summary>
sealed class PendingReport(UsageReport report, DateTimeOffset receivedUtc)
{
    readonly TaskCompletionSource stored = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public UsageReport Report { get; } = report;
    public DateTimeOffset ReceivedUtc { get; } = receivedUtc;
    public Task Stored => stored.Task;

    public void MarkStored() => stored.TrySetResult();
    public void MarkFailed(Exception error) => stored.TrySetException(error);
}
