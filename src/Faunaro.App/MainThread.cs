using System.Collections.Concurrent;

namespace Faunaro.App;

// The program's start-up awaits its workers on the thread that opened the window. The window's drawing
// context belongs to that thread, so what follows an await must run there again: Run makes the calling
// thread run the awaited continuations one by one until the program's task is done.
// NOTE: while the frames run, the thread is busy with them; ProgramRunner leaves this context before
// the first frame, so nothing awaited by a frame waits for the frames to end.
public sealed class MainThread : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];
    private readonly object _gate = new();
    private bool _done;

    /// <summary>Runs <paramref name="program"/> on the calling thread, with its continuations, and gives its result.</summary>
    public static T Run<T>(Func<Task<T>> program)
    {
        var previous = Current;
        var context = new MainThread();
        SetSynchronizationContext(context);
        try
        {
            var task = program();
            task.ContinueWith(_ => context.Complete(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            foreach (var (callback, state) in context._queue.GetConsumingEnumerable()) callback(state);
            return task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Leaves the context for the rest of the calling method's synchronous part and what it awaits.</summary>
    public static void Leave() => SetSynchronizationContext(null);

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            if (!_done)
            {
                _queue.Add((d, state));
                return;
            }
        }
        // A continuation that comes after the program ended (a late timer of a library) runs on the pool.
        ThreadPool.QueueUserWorkItem(s => d(s), state);
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the program's thread takes posted work only");

    public override SynchronizationContext CreateCopy() => this;

    private void Complete()
    {
        lock (_gate)
        {
            _done = true;
            _queue.CompleteAdding();
        }
    }
}
