/*
 * Run opens the window, lets Play drive the session and then builds the contact sheet from the PNG
 * files Play left on disk, so the two are tied together by the names ShotPath makes. Play advances
 * the game through Step, notices a level change by the engine's scene load count, and has Capture
 * draw a frame when a stage falls due. The truck, the finish and the win panel are looked up
 * afresh at each check through the game's static instances. The window has to be open before fonts
 * and renderer are loaded and must outlast both.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Desktop.Ui;
using Trailhaul.Game.Controls;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// --gallery DIR: the bot plays every level once in a window; the frames of each level's start,
/// the middle of its route and its finish are written as PNGs, then one contact sheet
/// DIR/levels.png of them all. The game steps at a fixed 60 frames per second and only the
/// captured frames are drawn, so a full gallery takes a few minutes.
/// </summary>
internal static class GalleryHost
{
    private const float Frame = 1f / 60f;
    private const float StartShotAfter = 1.5f;
    /// <summary>
    /// Game seconds, about 9000 steps. Half of it forces the middle shot; all of it forces the
    /// finish shot and the move to the next level, so a stuck truck cannot hold up the run.
    /// </summary>
    private const float LevelTimeLimit = 150f;
    private const float FinishShotAt = 0.95f;
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The position here is the number Play's switch goes by and the tile's column on the contact
    /// sheet, whose width counts on three stages.
    /// </summary>
    private static readonly string[] Stages = ["start", "middle", "finish"];

    public static int Run(GameSession session, string directory)
    {
        Directory.CreateDirectory(directory);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Trailhaul gallery");
        // Checked before the try, so the finally block does not close a window that never opened.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        try
        {
            Fonts.Load(session.AssetsDirectory);
            Play(session, directory);
            WriteContactSheet(session.Levels, directory);
            return ExitCodes.Done;
        }
        finally
        {
            // Font textures belong to the window's GL context, so they go before it does. Play's
            // renderer is already disposed by now, even when Play threw.
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    private static void Play(GameSession session, string directory)
    {
        Engine engine = session.Engine;
        using var renderer = new SceneRenderer(session.AssetsDirectory);
        var ui = new UiLayer { Textures = renderer.ResolveTexture };
        var poses = new InterpolatedPoses(engine);
        session.LoadStartScene();
        GameControls.EnsureApplied(engine);

        int levels = session.Levels.Count;
        int played = 0;
        // Shots are numbered by play order and the sheet pairs them with the catalog's names by
        // index, so the captions fit only when the run begins at the first level. A request to
        // close the window is looked at between levels, not within one.
        while (played < levels && engine.IsPlaying && !Raylib.WindowShouldClose())
        {
            int loads = engine.Scenes.LoadCount;
            int level = played;
            float t = 0f;
            int next = 0;
            Vec3? start = null;
            while (next < Stages.Length && engine.Scenes.LoadCount == loads)
            {
                Step(session, ui);
                t += Frame;
                // Asked again each step until the truck exists, then kept, because Progress
                // measures from this first position.
                start ??= TruckPosition();
                bool due = next switch
                {
                    0 => t >= StartShotAfter,
                    1 => Progress(start) >= 0.5f || t >= LevelTimeLimit * 0.5f,
                    // just before the line, so the gate and the truck are both in the picture
                    _ => Progress(start) >= FinishShotAt || WinPanelOpen() || t >= LevelTimeLimit,
                };
                if (!due) continue;
                if (next == 2 && t >= LevelTimeLimit) Log.Warning($"--gallery: level {level + 1} not finished after {LevelTimeLimit} s; its last frame stands for the finish.");
                Capture(engine, renderer, ui, poses, ShotPath(directory, level, Stages[next]));
                next++;
            }
            played++;
            // the bot finishes and presses the win panel's button; a level that ran out of time is moved on from here
            for (; t < LevelTimeLimit && engine.Scenes.LoadCount == loads; t += Frame) Step(session, ui);
            if (engine.Scenes.LoadCount == loads) GameManager.Instance?.NextLevel();
            // The load may not come at once, so the game gets up to 600 steps (10 s) for it; after
            // that the outer loop goes on regardless.
            for (int i = 0; i < 600 && engine.Scenes.LoadCount == loads; i++) Step(session, ui);
        }
    }

    /// <summary>
    /// No clock is read: each call advances the game by 1/60 s, however long it took to compute.
    /// </summary>
    private static void Step(GameSession session, UiLayer ui)
    {
        ui.Update(session.Engine, Width, Height);
        session.Frame(Frame);
    }

    private static Vec3? TruckPosition()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge && bridge!.MOffroadCarController ? bridge.MOffroadCarController!.Transform.Position : null;
    }

    // share of the straight line from the truck's first position to the finish covered so far
    private static float Progress(Vec3? start)
    {
        Vec3? now = TruckPosition();
        FinishController? finish = FinishController.Instance;
        // While the truck, its start or the finish is missing, 0 keeps the later stages waiting
        // for their time limits.
        if (start is not { } a || now is not { } p || !finish) return 0f;
        Vec3 b = finish!.Transform.Position;
        Vec3 ab = b - a;
        // Height is dropped from both vectors, so hills do not count. With the start at (0, 0, 0),
        // the finish at (100, 5, 0) and the truck at (50, 3, 20), the result is 5000 / 10000 =
        // 0.5. It is not clamped: behind the start it is negative, past the finish above 1.
        ab.Y = 0f;
        float len2 = ab.LengthSquared();
        // Less than 0.01 units between start and finish would mean dividing by almost zero; such a
        // route counts as covered.
        if (len2 < 1e-4f) return 1f;
        Vec3 ap = p - a;
        ap.Y = 0f;
        return Vec3.Dot(ap, ab) / len2;
    }

    private static bool WinPanelOpen()
    {
        UIManager? hud = UIManager.Instance;
        return hud && hud!.MCompletePanel is { } p && p.ActiveInHierarchy;
    }

    private static void Capture(Engine engine, SceneRenderer renderer, UiLayer ui, InterpolatedPoses poses, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine, Width, Height, poses);
        ui.Draw(engine, Width, Height);
        // Saved before EndDrawing, which swaps the buffers. A failed write is logged and the run
        // goes on.
        if (!Screenshots.Save(path)) Log.Error($"--gallery: {path} could not be written.");
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The level is 0-based here and 1-based in the name: level 0 with "start" gives
    /// level01-start.png.
    /// </summary>
    internal static string ShotPath(string directory, int level, string stage)
        => Path.Combine(directory, string.Create(CultureInfo.InvariantCulture, $"level{level + 1:D2}-{stage}.png"));

    /// <summary>Two levels per row, each as its three frames under a caption with its number and name.</summary>
    private static void WriteContactSheet(LevelCatalog levels, string directory)
    {
        const int tileW = 384, tileH = 216, caption = 30, gap = 8, perRow = 2;
        // Rounds up: 5 levels give (5 + 1) / 2 = 3 rows.
        int rows = (levels.Count + perRow - 1) / perRow;
        // A level's block is three tiles and two gaps, 1168 wide, with 24 between blocks and at
        // both edges: 2336 + 72 = 2408.
        int sheetW = perRow * (3 * tileW + 2 * gap) + (perRow + 1) * gap * 3;
        int sheetH = rows * (tileH + caption + gap) + gap;
        Image sheet = Raylib.GenImageColor(sheetW, sheetH, new Color(24, 26, 30, 255));
        for (int i = 0; i < levels.Count; i++)
        {
            int x0 = gap * 3 + (i % perRow) * (3 * tileW + 2 * gap + gap * 3);
            int y0 = gap + (i / perRow) * (tileH + caption + gap);
            string title = string.Create(CultureInfo.InvariantCulture, $"{i + 1}  {levels.Names[i]}");
            Raylib.ImageDrawTextEx(ref sheet, Fonts.Regular, title, new Vector2(x0, y0 + 4), 22, 1f, new Color(235, 235, 235, 255));
            for (int s = 0; s < Stages.Length; s++)
            {
                string shot = ShotPath(directory, i, Stages[s]);
                // A level that was left early or not reached lacks some shots; their places keep
                // the background colour.
                if (!File.Exists(shot)) continue;
                Image tile = Raylib.LoadImage(shot);
                Raylib.ImageResize(ref tile, tileW, tileH);
                Raylib.ImageDraw(ref sheet, tile, new Rectangle(0, 0, tileW, tileH), new Rectangle(x0 + s * (tileW + gap), y0 + caption, tileW, tileH), Color.White);
                // Raylib images are unmanaged memory, so each tile is freed by hand.
                Raylib.UnloadImage(tile);
            }
        }
        string path = Path.Combine(directory, "levels.png");
        if (!Raylib.ExportImage(sheet, path)) Log.Error($"--gallery: {path} could not be written.");
        Raylib.UnloadImage(sheet);
        Console.WriteLine($"gallery: {levels.Count} levels written to {Path.GetFullPath(directory)}");
    }
}
