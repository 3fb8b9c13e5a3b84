using Trailhaul.Platform.Core;

namespace Trailhaul.Framework.Tests.Support;

public static class TestEngine
{
    public static Engine Create() => new() { CatchBehaviourExceptions = false };

    /// <summary>Runs frames of a fixed length until the given game seconds have passed.</summary>
    public static void Advance(this Engine engine, float seconds, float step = 0.1f)
    {
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) engine.Frame(step);
    }
}
