using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>The water level as shipped, with the bot wading the truck through its pool.</summary>
[Trait("Category", "Level")]
public sealed class WaterLevelTests
{
    private const string Level = "WaterTest";

    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]
    public void Splashes_play_while_the_truck_wades_through_the_pool_and_stop_after_it_leaves(float fps)
    {
        using LevelPlay play = LevelPlay.Start(Level, fps);
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        ParticleSystem[] splashes = [.. play.Truck!.GetComponentsInChildren<ParticleSystem>().Where(p => p.GameObject.Name == "WaterSplash")];
        Assert.Equal(2, splashes.Length);
        Bounds water = pool.GetComponent<Platform.Physics.Collider>()!.Bounds;

        int wadingFrames = 0, splashingFrames = 0, splashingAfter = 0, alive = 0;
        float? finish = play.DriveToFinish(60f, () =>
        {
            Vec3 at = play.Truck!.Transform.Position;
            bool playing = splashes.All(s => s.IsPlaying);
            // well inside the pool, and well past its far rim
            if (at.Z > water.Min.Z + 3f && at.Z < water.Max.Z - 3f)
            {
                wadingFrames++;
                if (playing) splashingFrames++;
                alive = Math.Max(alive, splashes.Sum(s => s.ParticleCount));
            }
            else if (at.Z > water.Max.Z + 4f && splashes.Any(s => s.IsPlaying)) splashingAfter++;
        });

        Assert.NotNull(finish);
        Assert.True(wadingFrames > 10, $"{wadingFrames} frames in the pool");
        Assert.Equal(wadingFrames, splashingFrames);
        Assert.True(alive > 5, $"{alive} splash particles in flight at most");
        Assert.Equal(0, splashingAfter);
        play.AssertNoErrors();
    }
}
