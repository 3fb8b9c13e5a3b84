using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The loop without a window or audio: fixed 60 Hz frames as fast as the machine runs them.
/// The null renderer only takes the GPU work game code requested, so nothing piles up.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    // A run allocates most of its memory while loading levels, and nearly all of that stays alive until
    // the next load, so a collection then only copies live data (~80 ms over a 60 s run). The first
    // this many bytes are allocated without one; past them the collector works as usual.
    private const long UncollectedBytes = 256L << 20;

    public static int Run(GameSession session)
    {
        RenderWorld world = RenderWorld.Of(session.Engine);
        world.Drawn = false;
        PostponeCollections();
        session.LoadStartScene();
        StartupTimeline.Mark("start scene loaded");
        // looked up, not added, after the load: systems step in the order they were added
        if (session.Engine.GetSystem<UiSystem>() is { } ui) ui.LaysOutIdleFrames = false;
        using Audio.AudioPump audio = session.OpenAudio(device: false);
        var times = session.Options.Benchmark ? new FrameTimes(1 << 20) : null;
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        int warmup = FrameTimes.WarmupFrames;
        AllocationCounter? allocation = session.Options.Benchmark ? new AllocationCounter(AllocationCounter.SettleFrames) : null;
        var split = new LoadingFrameSplit();
        while (session.Engine.IsPlaying && !session.TimeIsUp)
        {
            int loads = session.Engine.Scenes.LoadCount;
            session.Frame(FrameSeconds);
            audio.Advance(FrameSeconds);
            NullRenderer.Render(world);
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            if (times is not null && warmup-- <= 0) times.Add(ms);
            allocation?.EndFrame(session.Engine.Scenes.LoadCount, BenchmarkLevel.Current, ms);
            split.Add(ms, loading: loads != session.Engine.Scenes.LoadCount);
            last = now;
        }
        split.Mark();
        if (times is not null) Console.WriteLine(times.Summary(session.StartScene + " (headless)"));
        if (allocation is not null) BenchmarkLevel.PrintVisits(allocation, session.Levels);
        return 0;
    }

    private static void PostponeCollections()
    {
        try
        {
            GC.TryStartNoGCRegion(UncollectedBytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // more than this runtime's collector can set aside: collect as usual
        }
    }
}

/// <summary>Draws nothing; consumes requested render-texture passes as if they had run.</summary>
internal static class NullRenderer
{
    public static void Render(RenderWorld world)
    {
        IReadOnlyList<CustomRenderTexture> textures = world.CustomTextures;
        for (int i = 0; i < textures.Count; i++) textures[i].TakePendingWork();
        world.PruneCustomTextures();
    }
}
