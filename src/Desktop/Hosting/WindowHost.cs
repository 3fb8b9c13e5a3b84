using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Trailhaul.Desktop.Input;
using Trailhaul.Desktop.Menu;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Desktop.Settings;
using Trailhaul.Desktop.Ui;
using Trailhaul.Game.Controls;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The windowed loop: input, menus, UI, engine frame, 3D view, UI drawing, overlays. The pause
/// key opens the pause menu (the window never closes on ESC), F11 toggles fullscreen, the
/// screenshot key saves a screenshot.
/// </summary>
internal static class WindowHost
{
    private const float MaxFrameSeconds = 0.1f;

    public static int Run(GameSession session)
    {
        HostOptions o = session.Options;
        PlayerSettings settings = PlayerSettings.Load(session.Engine.Preferences);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!o.Benchmark && settings.VSync) flags |= ConfigFlags.VSyncHint;
        GraphicsLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        // --window sizes this run's window; the stored size stays what the player chose
        if (o.Window is (int w, int h)) settings = settings with { WindowWidth = w, WindowHeight = h };
        (int width, int height) = (settings.WindowWidth, settings.WindowHeight);
        // the glyphs are rasterised and the start scene is loaded while the window opens
        Fonts.Prepare(session.AssetsDirectory);
        StartupTimeline.Mark("settings read");
        Task<GameRandom.State> load = StartSceneLoad(session);
        try
        {
            RaylibScreenshotKey.InitWindow(width, height, "Trailhaul");
            StartupTimeline.Mark("window and GL context open");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        catch
        {
            FinishQuietly(load);
            throw;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            var window = new WindowControl(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            window.Apply(settings, o.FpsCap, o.Benchmark);
            Fonts.Load(session.AssetsDirectory);
            StartupTimeline.Mark("fonts loaded");
            return Loop(session, settings, window, load);
        }
        finally
        {
            FinishQuietly(load);
            StartupTimeline.Mark("renderer and audio closed");
            Fonts.Unload();
            Raylib.CloseWindow();
            RaylibScreenshotKey.Close();
            StartupTimeline.Mark("window closed");
        }
    }

    /// <summary>
    /// Sets up the asset database and the audio system and loads the start scene on a worker thread:
    /// the engine and the game hold nothing of raylib, so the window can open meanwhile. Until <see cref="JoinSceneLoad"/> the main thread touches
    /// neither the engine nor the preference store. The worker carries on the main thread's random
    /// sequence and hands it back, so a seeded run draws the same numbers as a load on the main thread.
    /// </summary>
    private static Task<GameRandom.State> StartSceneLoad(GameSession session)
    {
        GameRandom.State random = GameRandom.CurrentState;
        return Task.Factory.StartNew(() =>
        {
            session.Engine.MakeCurrent();
            GameRandom.CurrentState = random;
            // the timeline is the main thread's
            session.LoadStartScene(markTimeline: false);
            GameControls.EnsureApplied(session.Engine);
            return GameRandom.CurrentState;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // a refused scene surfaces here as itself, as if it had been loaded on this thread; the mix goes
    // to the sound card opened meanwhile (closed again when the scene fails)
    private static Audio.AudioPump JoinSceneLoad(Task<GameRandom.State> load, GameSession session, Audio.RaylibAudioOutput? device)
    {
        try
        {
            GameRandom.CurrentState = load.GetAwaiter().GetResult();
            return session.OpenAudio(device);
        }
        catch (Exception ex)
        {
            device?.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
            throw;
        }
    }

    // leaving early (no window, a fault): the worker must be done with the engine before it is disposed
    private static void FinishQuietly(Task load)
    {
        try
        {
            load.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // the fault that brought us here is the one to report
        }
    }

    /// <summary>The title menu opens at start unless the command line asks for a level, the bot, a scene or a benchmark.</summary>
    internal static bool StartsWithTitle(HostOptions o) =>
        o.Level is null && !o.Autodrive && !o.Benchmark && o.Scene is null;

    private static int Loop(GameSession session, PlayerSettings settings, WindowControl window, Task<GameRandom.State> load)
    {
        HostOptions o = session.Options;
        Engine engine = session.Engine;
        LoadingFrame.Show();
        StartupTimeline.Mark("loading frame shown");
        using var renderer = new SceneRenderer(session.AssetsDirectory);
        StartupTimeline.Mark("renderer created");
        // the sound card opens beside the scene load too: nothing is mixed before the first frame
        Audio.RaylibAudioOutput? device = Audio.RaylibAudioOutput.Open();
        StartupTimeline.Mark("audio device open");
        using Audio.AudioPump audio = JoinSceneLoad(load, session, device);
        StartupTimeline.Mark("start scene loaded");

        var input = new RaylibInputSource { LogChanges = true };
        engine.Input.AddSource(input);
        // the menus read the devices on their own, so they work while the game sees nothing
        var menuInput = new InputState();
        menuInput.AddSource(new RaylibInputSource());
        var ui = new UiLayer { Textures = renderer.ResolveTexture };
        var menus = new WindowMenus(engine, session.Levels, settings);
        Audio.MenuSounds.Attach(menus.Stack, session.Audio);
        menus.SettingsChanged += s =>
        {
            window.Apply(s, o.FpsCap, o.Benchmark);
            ApplyToGame(engine, s);
        };
        ApplyToGame(engine, settings);
        var shots = new Screenshots(session.DataDirectory);
        var poses = new InterpolatedPoses(engine);
        var times = o.Benchmark ? new FrameTimes(1 << 20) : null;
        var changes = new LevelChangeTimer();
        int frame = 0;
        int allocationWarmup = AllocationWarmupFrames(o);
        var allocation = new AllocationCounter(allocationWarmup);
        using AllocationTrace? trace = o.Benchmark ? AllocationTrace.StartIfRequested() : null;

        StartupTimeline.Mark("menus and UI set up");
        if (StartsWithTitle(o))
        {
            // one still frame so the level behind the menu is set up (HUD texts, cameras)
            ui.Update(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            session.Frame(0f);
            menus.ShowTitle();
        }
        long last = Stopwatch.GetTimestamp();
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float dt = o.Benchmark ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds);
            KeyTaps.Refresh();
            menuInput.FrameStart();

            ReadHotkeysAndMenus(engine.Input.Actions, menuInput, window, menus, shots, input, dt);
            StepGame(session, engine, ui, menus, changes, audio, w, h, dt);
            bool lastFrame = session.TimeIsUp || menus.QuitRequested || closing || !engine.IsPlaying;
            changes.AfterStep(engine.Scenes);
            Draw(engine, renderer, ui, menus, menuInput, shots, poses, w, h, dt, lastFrame ? o.Screenshot : null);

            long now = Stopwatch.GetTimestamp();
            changes.FrameShown(engine.Scenes, now);
            frame++;
            RecordFrame(times, allocation, trace, engine.Scenes.LoadCount, frame, allocationWarmup, last, now);
            if (frame <= 3) StartupTimeline.Mark(FrameMarks[frame - 1]);
            last = now;
            if (lastFrame) break;
        }
        StartupTimeline.Mark("last frame shown");
        if (times is not null) PrintBenchmark(session, renderer, times, allocation, changes, trace);
        StartupTimeline.Mark("benchmark printed");
        return 0;
    }

    private static readonly string[] FrameMarks = ["frame 1 shown", "frame 2 shown", "frame 3 shown"];

    // hotkeys and the pause key are read from the menus' own input, so they work while the game sees nothing
    private static void ReadHotkeysAndMenus(ActionMap actions, InputState menuInput, WindowControl window, WindowMenus menus, Screenshots shots, RaylibInputSource input, float dt)
    {
        if (window.TrackResize()) menus.Remember(menus.Settings with { WindowWidth = window.WindowedSize.Width, WindowHeight = window.WindowedSize.Height });
        if (KeyTaps.Tapped(KeyboardKey.F11)) menus.Remember(menus.Settings with { WindowMode = window.ToggleFullscreen() });
        if (Pressed(actions, menuInput, GameActions.Screenshot)) shots.Request();
        if (!menus.IsOpen && Pressed(actions, menuInput, GameActions.Pause)) menus.ShowPause();
        else menus.Update(menuInput, dt);
        input.Suspended = menus.IsOpen;
    }

    // the game runs only while no menu is open; audio pauses with it
    private static void StepGame(GameSession session, Engine engine, UiLayer ui, WindowMenus menus, LevelChangeTimer changes, Audio.AudioPump audio, int w, int h, float dt)
    {
        if (!menus.IsOpen)
        {
            ui.Update(engine, w, h);
            changes.BeforeStep(engine.Scenes);
            session.Frame(dt);
        }
        else session.Idle(dt);
        audio.Mixer.Paused = menus.IsOpen;
        audio.Advance(dt);
    }

    // 3D view, UI, menus, then screenshots of the finished frame
    private static void Draw(Engine engine, SceneRenderer renderer, UiLayer ui, WindowMenus menus, InputState menuInput, Screenshots shots, InterpolatedPoses poses, int w, int h, float dt, string? finalScreenshot)
    {
        PassClock.Mark(PassClock.Game);
        Raylib.BeginDrawing();
        renderer.Draw(engine, w, h, poses);
        ui.Draw(engine, w, h);
        PassClock.Mark(PassClock.Ui);
        shots.TakePending();
        MenuPainter.Draw(menus.Stack, w, h, menuInput.LastUsedGamepad);
        if (finalScreenshot is not null) Screenshots.Save(Path.GetFullPath(finalScreenshot));
        shots.DrawToast(w, h, dt);
        bool rayShot = RaylibScreenshotKey.WillCapture();
        Raylib.EndDrawing();
        PassClock.Mark(PassClock.Present);
        RaylibScreenshotKey.AfterFrame(rayShot);
    }

    private static void RecordFrame(FrameTimes? times, AllocationCounter allocation, AllocationTrace? trace, int loads, int frame, int allocationWarmup, long last, long now)
    {
        if (frame == FrameTimes.WarmupFrames) PassClock.Reset();
        if (times is null) return;
        double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        if (frame > FrameTimes.WarmupFrames) times.Add(ms);
        allocation.EndFrame(loads, BenchmarkLevel.Current, ms);
        if (frame == allocationWarmup) trace?.Arm();
        trace?.EndFrame(frame);
    }

    private static void PrintBenchmark(GameSession session, SceneRenderer renderer, FrameTimes times, AllocationCounter allocation, LevelChangeTimer changes, AllocationTrace? trace)
    {
        // read before the summary below allocates
        double perFrame = allocation.BytesPerFrame;
        int allocatingFrames = allocation.AllocatingFrames;
        double otherThreads = allocation.OtherThreadsBytesPerFrame;
        Console.WriteLine(times.Summary(string.Create(CultureInfo.InvariantCulture,
            $"{session.StartScene} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"benchmark draw calls in the last frame: {renderer.DrawCalls}; managed bytes allocated per frame after warm-up: {perFrame:F1}; frames that allocated after warm-up: {allocatingFrames} of {allocation.MeasuredFrames}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"benchmark first frame {LoadingFrame.ShownAfterMilliseconds:F0} ms after start; longest frame {allocation.LongestFrame:F1} ms; level changes {changes.Changes}, slowest: level change {changes.LongestMilliseconds:F1} ms; other threads allocated {otherThreads:F1} B per frame"));
        BenchmarkLevel.PrintVisits(allocation, session.Levels);
        trace?.Print();
        if (PassClock.Enabled) Console.WriteLine(PassClock.Summary());
    }

    /// <summary>HUD scale and orbit-camera sensitivity reach the game's UI and input.</summary>
    private static void ApplyToGame(Engine engine, PlayerSettings s)
    {
        engine.GetOrAddSystem<UiSystem>().Scale = s.HudScale;
        engine.Input.PointerSensitivity = BasePointerSensitivity * s.OrbitSensitivity;
    }

    private const float BasePointerSensitivity = 0.1f;

    // a key or pad button bound to the action went down this frame (read from the menus' own input)
    private static bool Pressed(ActionMap map, InputState devices, string action)
    {
        if (!map.Contains(action)) return false;
        IReadOnlyList<InputBinding> bindings = map.Bindings(action);
        for (int i = 0; i < bindings.Count; i++)
        {
            InputBinding b = bindings[i];
            if (b.Kind == BindingKind.Key && devices.GetKeyDown(b.Key)) return true;
            if (b.Kind == BindingKind.PadButton && devices.GetGamepadButtonDown(b.Button)) return true;
        }
        return false;
    }

    // the JIT's tier-up settles in the first seconds and may allocate once on this thread
    private static int AllocationWarmupFrames(HostOptions o)
    {
        int frames = (int)Math.Min(int.MaxValue / 2, (o.Seconds ?? 10) * 60);
        return Math.Clamp(frames / 2, FrameTimes.WarmupFrames, 300);
    }
}
