using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Prints the same percentile line as the game's --benchmark, so the bench script can set them side by side.
// Usage: bare-window [WIDTH HEIGHT [SECONDS]]
int width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
int height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 8;

long start = Stopwatch.GetTimestamp();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display; run under xvfb-run");
    return 2;
}
Raylib.SetTargetFPS(0);

const int warmup = 30;
var ms = new List<double>(1 << 16);
long last = Stopwatch.GetTimestamp();
double firstFrameMs = -1;
int frame = 0;
// at least one frame, so a short run still reports when its first picture appeared
while (frame == 0 || (!Raylib.WindowShouldClose() && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.DrawText("bare window", 20, 20, 20, Color.Black);
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    if (firstFrameMs < 0)
    {
        using Process self = Process.GetCurrentProcess();
        firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
    if (++frame > warmup) ms.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
    last = now;
}
Raylib.CloseWindow();

ms.Sort();
double P(double p) => ms.Count == 0 ? 0 : ms[Math.Clamp((int)Math.Ceiling(p / 100 * ms.Count) - 1, 0, ms.Count - 1)];
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "benchmark bare {0}x{1}: frames {2}, p50 {3:F2} ms, p95 {4:F2} ms, p99 {5:F2} ms, longest {6:F2} ms, first frame {7:F0} ms",
    width, height, ms.Count, P(50), P(95), P(99), ms.Count == 0 ? 0 : ms[^1], firstFrameMs));
return 0;
