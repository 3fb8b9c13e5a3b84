using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trailhaul.Desktop.Input;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Desktop.Ui;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The windowed loop: input, UI, engine frame, 3D view, UI drawing, overlays. ESC pauses
/// (the window never closes on ESC), F11 toggles fullscreen, F12 saves a screenshot.
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    private const float MaxFrameSeconds = 0.1f;

    public static int Run(GameSession session)
    {
        HostOptions o = session.Options;
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!o.Benchmark) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Trailhaul");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            int cap = o.Benchmark ? 0 : o.FpsCap ?? 0;
            Raylib.SetTargetFPS(cap);
            Fonts.Load(session.AssetsDirectory);
            return Loop(session);
        }
        finally
        {
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameSession session)
    {
        HostOptions o = session.Options;
        Engine engine = session.Engine;
        var input = new RaylibInputSource();
        engine.Input.AddSource(input);
        using var renderer = new SceneRenderer(session.AssetsDirectory);
        var ui = new UiLayer { Textures = renderer.ResolveTexture };
        var pause = new PauseOverlay();
        var poses = new InterpolatedPoses(engine);
        var times = o.Benchmark ? new FrameTimes(1 << 20) : null;
        string? pendingShot = null;
        bool quit = false;
        int frame = 0;
        var allocation = new AllocationCounter(AllocationWarmupFrames(o));
        using AllocationTrace? trace = o.Benchmark ? AllocationTrace.StartIfRequested() : null;

        session.LoadStartScene();
        long last = Stopwatch.GetTimestamp();
        while (!quit && !Raylib.WindowShouldClose() && engine.IsPlaying)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float dt = o.Benchmark ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) pendingShot = F12Path(session.DataDirectory);
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                if (pause.Open) pause.Hide();
                else pause.Show();
            }
            switch (pause.Update(w, h))
            {
                case PauseChoice.Restart: engine.Scenes.ReloadActive(); break;
                case PauseChoice.Quit: quit = true; break;
            }
            input.Suspended = pause.Open;

            if (!pause.Open)
            {
                ui.Update(engine, w, h);
                session.Frame(dt);
            }
            bool lastFrame = session.TimeIsUp;

            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h, poses);
            ui.Draw(engine, w, h);
            pause.Draw(w, h);
            if (lastFrame && o.Screenshot is not null) SaveScreenshot(Path.GetFullPath(o.Screenshot));
            if (pendingShot is not null)
            {
                SaveScreenshot(pendingShot);
                pendingShot = null;
            }
            Raylib.EndDrawing();

            long now = Stopwatch.GetTimestamp();
            frame++;
            if (times is not null && frame > TimingWarmupFrames) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            if (times is not null && allocation.EndFrame(frame)) trace?.Arm();
            trace?.EndFrame(frame);
            last = now;
            if (lastFrame) break;
        }
        if (times is not null)
        {
            // read before the summary below allocates
            double perFrame = allocation.BytesPerFrame;
            int allocatingFrames = allocation.AllocatingFrames;
            Console.WriteLine(times.Summary(string.Create(CultureInfo.InvariantCulture,
                $"{session.StartScene} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"benchmark draw calls in the last frame: {renderer.DrawCalls}; managed bytes allocated per frame after warm-up: {perFrame:F1}; frames that allocated after warm-up: {allocatingFrames} of {allocation.MeasuredFrames}"));
            trace?.Print();
        }
        return 0;
    }

    private const int TimingWarmupFrames = 30;

    // the JIT's tier-up settles in the first seconds and may allocate once on this thread
    private static int AllocationWarmupFrames(HostOptions o)
    {
        int frames = (int)Math.Min(int.MaxValue / 2, (o.Seconds ?? 10) * 60);
        return Math.Clamp(frames / 2, TimingWarmupFrames, 300);
    }

    private static void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(DefaultWidth, DefaultHeight);
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    private static string F12Path(string dataDirectory)
    {
        string dir = Path.Combine(dataDirectory, "screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(dir, $"trailhaul-{stamp}.png");
    }

    /// <summary>Reads back the frame drawn so far (call before EndDrawing) and writes it as a PNG.</summary>
    private static void SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {path}");
            else Log.Error($"Screenshot could not be written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
        }
    }
}
