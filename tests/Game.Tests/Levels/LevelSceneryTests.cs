/*
 * Loads the main scene once per level and checks the place around the route: terrain under both
 * ends, no scattered prop near the drive line, the level's look applied to the render settings,
 * and land out to the horizon. It works on TestHarness directly and does not drive; three frames
 * are stepped and the scene is then inspected. The Find helpers search the current engine's
 * scenes, so they only make sense once the harness has loaded one.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>Every level of the main scene is a place: shaped ground under the route, clear road, its own look, land to the horizon.</summary>
public sealed class LevelSceneryTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// One case per index from 0 to LevelCount - 1, so a level is covered as soon as the count
    /// includes it.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < BotLevelTests.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_stands_on_generated_ground_with_a_clear_road_its_own_look_and_a_horizon(int level)
    {
        using var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        // Must be set before Main is loaded, since the scene takes the level to build from this
        // preference.
        h.Preferences.SetInt("Level", level);
        h.LoadScene("Main");
        h.Step(3, Frame);

        LevelTerrain? terrain = Find<LevelTerrain>();
        Assert.True(terrain is not null, $"level {level} has no generated terrain");
        Transform finish = FinishController.Instance!.Transform;
        Vec3 start = StartPoint();
        Assert.True(terrain!.Covers(start.X, start.Z) && terrain.Covers(finish.Position.X, finish.Position.Z), "the route's ends lie off the terrain");
        float ground = terrain.HeightAt(start.X, start.Z);
        // A little below ground is tolerated, as is up to 1.5 m above it, because the point may be
        // a truck's origin or a bare spawn point.
        Assert.InRange(start.Y - ground, -0.2f, 1.5f);

        // nothing scattered stands in the way between start and finish
        foreach (PropScatter scatter in FindAll<PropScatter>())
        {
            foreach (Transform prop in scatter.Transform.Children)
            {
                // Measured to the prop's origin, not its edge, and along the straight line from
                // start to finish, whatever bends the road has.
                float off = DistanceToSegment(prop.Position, start, finish.Position);
                Assert.True(off > 4f, $"{prop.Name} stands {off:F1} m from the drive line at {prop.Position}");
            }
        }

        LevelLook? look = Find<LevelLook>();
        Assert.True(look is not null, $"level {level} has no look of its own");
        Assert.Equal(look!.FogEnd, RenderSettings.Current.FogEnd);
        Assert.Equal(look.SkyTop, RenderSettings.Current.SkyTop);

        // land or hills reach past 300 m all round, so the view never ends in a void
        bool horizon = RenderWorld.Of(h.Engine).Renderers.OfType<MeshRenderer>().Any(r => r.Filter?.SharedMesh is { } m && m.Bounds.Extents.X > 300f && m.Bounds.Extents.Z > 300f);
        Assert.True(horizon, $"level {level} has no horizon");
        Assert.Empty(h.Logs.Messages(Platform.Services.LogLevel.Error));
    }

    private static Vec3 StartPoint()
    {
        Game.Vehicle.PlayerController? bridge = Game.Vehicle.PlayerController.Instance;
        if (bridge && bridge!.MOffroadCarController) return bridge.MOffroadCarController!.Transform.Position;
        // a car-choice level has no truck yet: its spawn point is the start
        return GameObject.Find("SpawnCarPosition")!.Transform.Position;
    }

    /// <summary>
    /// Distance on the ground plane; Y is ignored. For a = (0, 0) and b = (0, 100) in X and Z, p =
    /// (3, 50) gives t = 0.5 and 3 m, while p = (0, 110) is clamped to t = 1 and gives 10 m.
    /// </summary>
    private static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        // The floor of 1e-6 avoids dividing by zero when both ends coincide; t is then 0 and the
        // result is the distance to a.
        float t = Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / MathF.Max(dx * dx + dz * dz, 1e-6f), 0f, 1f);
        float ex = p.X - (a.X + dx * t), ez = p.Z - (a.Z + dz * t);
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    private static T? Find<T>() where T : Component => FindAll<T>().FirstOrDefault();

    /// <summary>
    /// Lazy: the scenes are walked while the caller enumerates, and Find stops at the first match.
    /// </summary>
    private static IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (GameObject root in Engine.Current.Scenes.AllRoots())
        {
            foreach (T c in root.GetComponentsInChildren<T>()) yield return c;
        }
    }
}
