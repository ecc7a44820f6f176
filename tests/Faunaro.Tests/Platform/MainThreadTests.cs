using Faunaro.App;
using Xunit;

namespace Faunaro.Tests.Platform;

// The window's drawing context belongs to the thread that opened it: the program's start-up must come back
// to that thread after every await, and the frames must not hold back what they await.
public class MainThreadTests
{
    [Fact]
    public void Every_await_of_the_program_comes_back_to_the_thread_that_runs_it_until_it_leaves()
    {
        int runner = 0, afterDelay = 0, afterWorker = 0, afterLeave = -1;
        var thread = new Thread(() =>
        {
            runner = Environment.CurrentManagedThreadId;
            MainThread.Run(async () =>
            {
                await Task.Delay(20);
                afterDelay = Environment.CurrentManagedThreadId;
                await Task.Run(() => Thread.Sleep(20));
                afterWorker = Environment.CurrentManagedThreadId;
                MainThread.Leave();
                // A frame that awaits now goes on elsewhere, not after the frames.
                await Task.Delay(20);
                afterLeave = Environment.CurrentManagedThreadId;
                return 0;
            });
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the program did not end within 10 s");
        Assert.Equal(runner, afterDelay);
        Assert.Equal(runner, afterWorker);
        Assert.NotEqual(runner, afterLeave);
    }

    [Fact]
    public void The_program_s_result_and_its_fault_come_out_of_run()
    {
        Assert.Equal(143, MainThread.Run(async () =>
        {
            await Task.Yield();
            return 143;
        }));
        var e = Assert.Throws<InvalidOperationException>(() => MainThread.Run<int>(async () =>
        {
            await Task.Delay(1);
            throw new InvalidOperationException("a bug");
        }));
        Assert.Equal("a bug", e.Message);
    }
}
