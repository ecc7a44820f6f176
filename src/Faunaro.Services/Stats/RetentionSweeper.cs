using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>
/// Deletes reports older than the retention period in the background: at start and then every interval, in
/// batches of <see cref="BatchSize"/> rows with a pause between them, so the writer and the readers never wait
/// behind one long delete.
/// </summary>
sealed class RetentionSweeper : IAsyncDisposable
{
    public const int BatchSize = 5000;
    static readonly TimeSpan PauseBetweenBatches = TimeSpan.FromMilliseconds(20);

    readonly IReportStore store;
    readonly TimeSpan keep;
    readonly TimeSpan interval;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public RetentionSweeper(IReportStore store, int days, TimeSpan interval, TimeProvider clock, ILogger log)
    {
        this.store = store;
        keep = TimeSpan.FromDays(days);
        this.interval = interval;
        this.clock = clock;
        this.log = log;
        loop = Task.Run(RunAsync);
    }

    async Task RunAsync()
    {
        try
        {
            while (true)
            {
                await SweepOnceAsync(stop.Token);
                await Task.Delay(interval, stop.Token);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    async Task SweepOnceAsync(CancellationToken ct)
    {
        DateTimeOffset cutoff = clock.GetUtcNow() - keep;
        long deleted = 0;
        try
        {
            int batch;
            do
            {
                batch = await store.DeleteOlderThanAsync(cutoff, BatchSize, ct);
                deleted += batch;
                if (batch == BatchSize)
                    await Task.Delay(PauseBetweenBatches, ct);
            }
            while (batch == BatchSize);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The next sweep tries again; reports keep being stored meanwhile.
            log.LogError(e, "Could not delete old usage reports ({Deleted} deleted before the error)", deleted);
            return;
        }
        if (deleted > 0)
            log.LogInformation("Deleted {Count} usage reports received before {Cutoff:O}", deleted, cutoff);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
    }
}
