using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Terrain.Damage;

internal static class EngineRun
{
    /// <summary>Runs frames of dt until the given game time has passed.</summary>
    public static void RunFor(this Engine engine, float seconds, float dt = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) engine.Frame(dt);
    }
}
