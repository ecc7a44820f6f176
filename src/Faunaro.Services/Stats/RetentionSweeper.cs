using Microsoft.Extensions.Logging;

namespace Faunaro.Services.Stats;

/// <summary>
/// Deletes reports older than the retention period in the background: at start and then every interval, in
/// batches of <see cref="BatchSize"/> rows with a pause between them, so the writer and the readers never wait
/// behind one long delete.
/// </summary>
internal sealed class RetentionSweeper : IAsyncDisposable
{
    public const int BatchSize = 5000;
    private static readonly TimeSpan PauseBetweenBatches = TimeSpan.FromMilliseconds(20);

    private readonly IReportStore _store;
    private readonly TimeSpan _keep;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private readonly int _batchSize;

    public RetentionSweeper(IReportStore store, int days, TimeSpan interval, TimeProvider clock, ILogger log, int batchSize = BatchSize)
    {
        _batchSize = batchSize;
        this._store = store;
        _keep = TimeSpan.FromDays(days);
        this._interval = interval;
        this._clock = clock;
        this._log = log;
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        try
        {
            while (true)
            {
                await SweepOnceAsync(_stop.Token);
                await Task.Delay(_interval, _stop.Token);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task SweepOnceAsync(CancellationToken ct)
    {
        DateTimeOffset cutoff = _clock.GetUtcNow() - _keep;
        long deleted = 0;
        try
        {
            int batch;
            do
            {
                batch = await _store.DeleteOlderThanAsync(cutoff, _batchSize, ct);
                deleted += batch;
                if (batch == _batchSize)
                    await Task.Delay(PauseBetweenBatches, ct);
            }
            while (batch == _batchSize);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The next sweep tries again; reports keep being stored meanwhile.
            _log.LogError(e, "Could not delete old usage reports ({Deleted} deleted before the error)", deleted);
            return;
        }
        if (deleted > 0)
            _log.LogInformation("Deleted {Count} usage reports received before {Cutoff:O}", deleted, cutoff);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }
}
