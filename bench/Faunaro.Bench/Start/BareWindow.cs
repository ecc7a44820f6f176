using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Faunaro.Bench.Start;

// The anchor of the start and memory figures: a bare Raylib-cs window of the program's size that clears,
// draws one line of text with raylib's own font and shows the frame, in a process of its own. It prints the
// same "First frame shown" line the program logs, then keeps drawing for the given seconds (the memory round
// reads its peak meanwhile) and closes.
public static class BareWindow
{
    public const string Mode = "bare-window";

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0.0;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(StartFigures.Width, StartFigures.Height, "bare window");
        SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        do
        {
            BeginDrawing();
            ClearBackground(Color.DarkGray);
            DrawTextEx(GetFontDefault(), "Faunaro", new Vector2(40, 40), 40, 4, Color.RayWhite);
            EndDrawing();
            if (frames++ == 0)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Error.WriteLine($"First frame shown {sinceStart.TotalMilliseconds:F0} ms after the process started");
                Console.Error.Flush();
            }
        } while (clock.Elapsed.TotalSeconds < seconds && !WindowShouldClose());
        CloseWindow();
        return 0;
    }
}
