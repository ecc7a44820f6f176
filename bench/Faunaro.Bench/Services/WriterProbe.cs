/*
 * Opens a ReportStore in a fresh temporary folder and measures its append rate at four levels of
 * concurrency. The same store serves all the waves, so later sizes run against the rows earlier
 * ones added. It is disposed only once the last wave has been awaited.
 */
using System.Diagnostics;
using Faunaro.Services;
using Faunaro.Services.Stats;
using Microsoft.Extensions.Logging.Abstractions;

namespace Faunaro.Bench.Services;

/// <summary>
/// The report writer alone, without HTTP: waves of 1, 17, 50 and 1,000 reports appended at once, each wave waited
/// for (as concurrent senders do), for two seconds each: `-- report-writer`.
/// </summary>
internal static class WriterProbe
{
    public static async Task<int> RunAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "faunaro-probe", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new ServicesOptions { DataDirectory = folder, CipherKey = "ab777f239834ed3085b92580567fb358" };
        IReportStore store = await ReportStore.OpenAsync(options, DataFolder.Create(folder), NullLogger.Instance, default);
        string[] values = Enumerable.Range(0, 28).Select(i => "value-" + i).ToArray();
        foreach (int wave in new[] { 1, 17, 50, 1000 })
        {
            var sw = Stopwatch.StartNew();
            int total = 0;
            // The clock is checked only between waves, so a wave under way finishes and the time
            // can pass two seconds; the rates divide by the time really elapsed.
            while (sw.ElapsedMilliseconds < 2000)
            {
                var tasks = new Task[wave];
                for (int i = 0; i < wave; i++)
                {
                    // Each report gets its own array, so setting index 3 for one cannot alter
                    // another still pending.
                    string[] copy = (string[])values.Clone();
                    copy[3] = Guid.NewGuid().ToString();
                    tasks[i] = store.AppendAsync(new UsageReport(copy));
                }
                await Task.WhenAll(tasks);
                total += wave;
            }
            // The integer division total / wave is exact, since total grows by whole waves: 2,000
            // rows in waves of 50 are 40 waves, which over 2.0 s gives 1,000 rows/s and 50.000 ms
            // per wave.
            Console.WriteLine($"wave {wave}: {total / sw.Elapsed.TotalSeconds:N0} rows/s, {sw.Elapsed.TotalMilliseconds / (total / wave):0.000} ms per wave");
        }
        await store.DisposeAsync();
        return 0;
    }
}
