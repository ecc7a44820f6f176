namespace Faunaro.TestSupport;

/// <summary>
/// Waits that end: a test that blocks on a read, a pipe or a child's output fails after the limit, by name,
/// instead of holding up the whole run.
/// </summary>
internal static class Within
{
    /// <summary>The task's result, or a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="limit"/>.</summary>
    public static T Result<T>(Task<T> task, TimeSpan limit, string what) =>
        task.Wait(limit) ? task.Result : throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0.#} s");

    /// <summary>Runs a call that might block on another thread and gives its result, or fails after <paramref name="limit"/>.</summary>
    public static T Call<T>(Func<T> call, TimeSpan limit, string what) => Result(Task.Run(call), limit, what);

    /// <summary>What a child wrote, once its pipe closes; a pipe a grandchild keeps open gives what is known instead.</summary>
    public static string Output(Task<string> read, TimeSpan limit) => read.Wait(limit) ? read.Result : "(the output did not close)";
}
