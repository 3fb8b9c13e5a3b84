/*
 * Plays water levels through `LevelPlay` and checks splashes, buoy motion, repeatability, wave
 * clearance, banks and the pool's stored fixed samples. `PoolLevels` picks levels by their
 * template text and feeds the splash, wave and fixed-sample theories, while the other tests name
 * their levels. The driving tests pass a callback to `DriveToFinish` or `Play`, gather extremes or
 * counts in captured locals, and assert once the drive is over. Fixed flags and floor heights are
 * indexed x + z * width, but the wave heights use a padded grid in the other order, so the two
 * indices must not be mixed.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>The water level as shipped, with the bot wading the truck through its pool.</summary>
[Trait("Category", "Level")]
public sealed class WaterLevelTests
{
    /// <summary>
    /// The later-visit test starts at the slot before this one, so the level must be in the main
    /// scene's list and not first in it.
    /// </summary>
    private const string Level = "WaterTest";

    // every level of the list with a wave surface, at the frame rates a pool is checked at
    public static TheoryData<string, float> PoolLevels()
    {
        var data = new TheoryData<string, float>();
        foreach (string level in ShippedAssets.Levels)
        {
            // A plain text search, with no parsing. The quotes belong to the needle, so a longer
            // type name that merely contains this one does not match.
            if (!File.ReadAllText(Path.Combine(ShippedAssets.Root, level)).Contains("\"SpindraSurface\"", StringComparison.Ordinal)) continue;
            // Keep the 60 fps row: the fixed-sample test does its work only for that rate and
            // returns at once for others.
            data.Add(ShippedAssets.NameOf(level), 60f);
            data.Add(ShippedAssets.NameOf(level), 24f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PoolLevels))]
    public void Splashes_play_while_the_truck_wades_through_the_pool_and_stop_after_it_leaves(string level, float fps)
    {
        using LevelPlay play = LevelPlay.Start(level, fps);
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        ParticleSystem[] splashes = [.. play.Truck!.GetComponentsInChildren<ParticleSystem>().Where(p => p.GameObject.Name == "WaterSplash")];
        Assert.Equal(2, splashes.Length);
        // Read once before the drive, so the zones below rely on the pool's collider staying where
        // it is.
        Bounds water = pool.GetComponent<Platform.Physics.Collider>()!.Bounds;

        int wadingFrames = 0, splashingFrames = 0, splashingAfter = 0, alive = 0;
        float? finish = play.DriveToFinish(60f, () =>
        {
            // The truck is expected to cross toward +Z. With water from Z 10 to 30, frames between
            // 13 and 27 count as wading and frames beyond 34 as after; the stretches between count
            // as neither, which leaves the splashes time to start and stop.
            Vec3 at = play.Truck!.Transform.Position;
            // Wading needs both systems playing, whereas after the pool a single one still playing
            // is counted against the level.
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
        // Without a minimum, a run that never entered the pool would pass the next check as 0
        // equal to 0.
        Assert.True(wadingFrames > 10, $"{wadingFrames} frames in the pool");
        Assert.Equal(wadingFrames, splashingFrames);
        Assert.True(alive > 5, $"{alive} splash particles in flight at most");
        Assert.Equal(0, splashingAfter);
        play.AssertNoErrors();
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]
    [InlineData(144f)]
    public void The_buoy_swings_at_a_steady_speed_whatever_the_frame_rate(float fps)
    {
        using LevelPlay play = LevelPlay.Start(Level, fps);
        // its first step puts it where it was placed
        play.Play(0.05f);
        Transform buoy = play.Object("Buoy").Transform;
        Vec3 last = buoy.Position;
        // Position and step count are remembered together and move on only when a physics step
        // ran, so a distance is always divided by the time it took.
        long lastStep = play.Engine.Time.FixedStepCount;
        float lastSpeed = 0f, worst = 1f;
        play.Play(10f, () =>
        {
            // At a high frame rate some frames run no physics step, and dividing by their zero
            // time would give no usable speed. At a low rate one frame spans several: 0.06 m over
            // 3 steps of 0.02 s is 1 m/s.
            long steps = play.Engine.Time.FixedStepCount - lastStep;
            if (steps == 0) return;
            // speed over the game time the physics steps covered, not the frames
            float speed = Vec3.Distance(buoy.Position, last) / (steps * play.Engine.Time.FixedDeltaTime);
            // turning points of the swing make any ratio; look where it moves
            if (speed > 0.5f && lastSpeed > 0.5f) worst = MathF.Max(worst, MathF.Max(speed / lastSpeed, lastSpeed / speed));
            (last, lastStep, lastSpeed) = (buoy.Position, play.Engine.Time.FixedStepCount, speed);
        });
        // The ratio is taken both ways round, so speeding up from 1.0 to 1.2 m/s and slowing from
        // 1.2 to 1.0 both give 1.2 and fail.
        Assert.True(worst < 1.15f, $"the buoy's speed jumps by {worst:F2}x from one physics step to the next at {fps} fps");
    }

    [Fact]
    public void A_later_visit_plays_as_the_first_one_did()
    {
        // the buoy after each frame that ran physics steps, from the level's load on
        static Action Record(LevelPlay play, List<(long, Vec3)> path)
        {
            // Entries hold steps counted from this call, not the engine's own count, so visits
            // that begin at different counts can be compared. A counter going 100, 102, 102, 105
            // records 2 and 5, and nothing for the idle frame.
            long last = play.Engine.Time.FixedStepCount;
            return () =>
            {
                long steps = play.Engine.Time.FixedStepCount;
                if (steps != last) path.Add((steps - last + (path.Count > 0 ? path[^1].Item1 : 0), play.Object("Buoy").Transform.Position));
                last = steps;
            };
        }
        var first = new List<(long, Vec3)>();
        float? firstFinish;
        using (LevelPlay play = LevelPlay.Start(Level))
        {
            firstFinish = play.DriveToFinish(60f, Record(play, first));
        }

        // the level before it first, then on through the win panel into the water level
        using LevelPlay later = LevelPlay.Start(ShippedAssets.IndexOf(Level) - 1);
        Assert.NotNull(later.DriveToFinish(60f));
        Assert.True(later.PlayToNextLoad());
        Assert.Equal(Level, later.Current.Template);
        var second = new List<(long, Vec3)>();
        float? secondFinish = later.DriveToFinish(60f, Record(later, second));

        // Checked first because two missing finishes would compare equal. The comparisons after it
        // allow no tolerance, in either time or position.
        Assert.NotNull(firstFinish);
        Assert.Equal(firstFinish, secondFinish);
        Assert.Equal(first, second);
    }

    // Height of the solid ground under a point, ignoring the truck and anything that moves.
    private static float GroundBelow(Vec3 above)
    {
        // A mask with every layer bit set except 9 and 4.
        const int solid = ~((1 << 9) | (1 << 4));
        Vec3 from = above;
        // A hit on something with a rigidbody is passed by casting again from 1 mm below it, with
        // a fresh 10 m reach; the first hit without one is the ground.
        while (Physics.Raycast(from, -VecUtil.Up, out RaycastHit hit, 10f, solid))
        {
            if (hit.Rigidbody is null) return hit.Point.Y;
            from = hit.Point - VecUtil.Up * 0.001f;
        }
        // No ground counts as bottomless: a bank point there is reported as floating, while a pool
        // sample there gets infinite clearance and never becomes the worst.
        return float.NegativeInfinity;
    }

    [Theory]
    [MemberData(nameof(PoolLevels))]
    public void Waves_stay_above_the_pool_floor_and_the_water_meets_the_banks(string level, float fps)
    {
        using LevelPlay play = LevelPlay.Start(level, fps);
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        int nx = pool.ResolutionX, nz = pool.ResolutionZ, gz = pool.ResolutionZGhost;
        float rest = pool.Transform.Position.Y;
        bool[] isFixed = pool.FixedGridRef!;
        // the floor under every free sample, and the banks just outside the surface's edges
        var floor = new float[nx * nz];
        for (int x = 0; x < nx; x++)
        {
            for (int z = 0; z < nz; z++)
            {
                Vec3 p = pool.GetPositionFromSample(x, z, worldSpace: true, includeHeight: false, includeGhostCells: false);
                // Cast from above the rest level, once before the drive, so the frames below only
                // look the floor up.
                floor[x + z * nx] = GroundBelow(p + VecUtil.Up);
            }
        }
        Vec3 origin = pool.Transform.Position;
        var floating = new List<string>();
        void Bank(float x, float z)
        {
            // Allows 3 cm: with the water at rest at 2.00, ground at 1.98 passes and ground at
            // 1.96 is listed.
            float ground = GroundBelow(new Vec3(x, rest + 1f, z));
            if (ground < rest - 0.03f) floating.Add($"({x:F1}, {z:F1}) ground at {ground:F2}");
        }
        // The surface's position is its low X and Z corner. Each edge is probed every half metre,
        // 5 cm outside the water.
        for (float x = origin.X; x <= origin.X + pool.Width; x += 0.5f) { Bank(x, origin.Z - 0.05f); Bank(x, origin.Z + pool.Depth + 0.05f); }
        for (float z = origin.Z; z <= origin.Z + pool.Depth; z += 0.5f) { Bank(origin.X - 0.05f, z); Bank(origin.X + pool.Width + 0.05f, z); }
        Assert.True(floating.Count == 0, "the water's edge floats above the ground at " + string.Join(", ", floating.Take(8)));

        float leastClearance = float.PositiveInfinity, deepest = 0f;
        string worst = "";
        float? finish = play.DriveToFinish(60f, () =>
        {
            float[] h = pool.heights;
            for (int x = 0; x < nx; x++)
            {
                for (int z = 0; z < nz; z++)
                {
                    if (isFixed[x + z * nx]) continue;
                    // Heights carry a border of one ghost cell and run along z first. With `gz` 10
                    // and `nx` 8, sample (2, 3) is height 34 but fixed flag 26.
                    float height = h[(x + 1) * gz + z + 1];
                    deepest = MathF.Min(deepest, height);
                    // Heights are relative to the rest level: rest 1.0, trough -0.1 and floor 0.7
                    // leave 0.2 m.
                    float clearance = rest + height - floor[x + z * nx];
                    if (clearance < leastClearance) (leastClearance, worst) = (clearance, $"sample ({x}, {z}) at {play.SinceLevelLoad:F2} s");
                }
            }
        });

        Assert.NotNull(finish);
        // Shows that waves were really made, since a still pool would pass the clearance check
        // without testing it.
        Assert.True(deepest < -0.02f, $"the truck hardly stirred the pool: deepest trough {deepest:F3} m");
        Assert.True(leastClearance > 0.05f, $"a trough reached {-leastClearance:F2} m below the floor ({worst}); deepest trough {deepest:F2} m");
    }

    // The river either side of a ford is a still sheet at the ford's rest level; its edges have to lie
    // in the ground too, or they show as a sheet of water standing in the air over a dip.
    [Theory]
    [InlineData("RiverCrossing")]
    [InlineData("CargoHaul")]
    public void The_still_river_beside_a_ford_lies_in_its_bed_at_the_fords_level(string level)
    {
        using LevelPlay play = LevelPlay.Start(level, driver: Driver.Script);
        play.Step();
        float rest = play.Find<SpindraSurface>("Pool").Transform.Position.Y;
        LevelTerrain terrain = play.All<LevelTerrain>().Single();
        var sheets = play.All<MeshRenderer>().Where(r => r.SharedMaterial?.AssetPath.EndsWith("river.material.json", StringComparison.Ordinal) == true).ToList();
        // With no sheet found, the loop would check nothing and the test would pass.
        Assert.NotEmpty(sheets);
        var floating = new List<string>();
        foreach (MeshRenderer sheet in sheets)
        {
            Vec3 at = sheet.Transform.Position;
            // Mesh bounds are local and only the position is added to them, so the edges hold for
            // sheets that are neither turned nor scaled.
            Bounds b = sheet.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
            Assert.Equal(rest, at.Y, 3);
            (float x0, float x1, float z0, float z1) = (at.X + b.Min.X, at.X + b.Max.X, at.Z + b.Min.Z, at.Z + b.Max.Z);
            void Edge(float x, float z)
            {
                float ground = terrain.HeightAt(x, z);
                if (ground < at.Y - 0.03f) floating.Add($"{sheet.GameObject.Name} ({x:F1}, {z:F1}) ground at {ground:F2}");
            }
            for (float x = x0; x <= x1; x += 0.5f) { Edge(x, z0); Edge(x, z1); }
            for (float z = z0; z <= z1; z += 0.5f) { Edge(x0, z); Edge(x1, z); }
        }
        Assert.True(floating.Count == 0, "the river's edge stands above the ground at " + string.Join(", ", floating.Take(8)));
    }

    [Theory]
    [MemberData(nameof(PoolLevels))]
    public void The_pools_fixed_samples_are_the_ones_its_banks_cover(string level, float fps)
    {
        // The stored flags do not depend on frame rate, so one row per level is enough.
        if (fps != 60f) return;
        using LevelPlay play = LevelPlay.Start(level, driver: Driver.Script);
        // floating things stir the water; only the ground, walls and ramps are banks
        foreach (SpindraInteractor floater in play.All<SpindraInteractor>())
        {
            // Must come before `FixCollisions`, or a floater resting in the pool would be taken
            // for a bank.
            foreach (Collider c in floater.GetComponents<Collider>()) c.Enabled = false;
        }
        play.Step();
        SpindraSurface pool = play.Find<SpindraSurface>("Pool");
        // Copied, so the stored flags outlive the clearing and refilling below.
        bool[] stored = [.. pool.FixedGridRef!];
        // Cleared first so that a sample no bank covers any more ends up free and shows as a
        // difference.
        pool.Descriptor!.SetAllFixStatus(false);
        pool.FixCollisions(0);
        int differ = stored.Where((f, i) => f != pool.FixedGridRef![i]).Count();
        if (differ == 0) return;
        // hand over the re-made samples, so a changed basin only needs the file copied in
        string remade = Path.Combine(Path.GetTempPath(), Path.GetFileName(pool.Descriptor.AssetPath));
        File.WriteAllText(remade, DescriptorFile(pool.Descriptor));
        Assert.Fail($"{differ} samples of {pool.Descriptor.AssetPath} disagree with the banks; the fixed samples as its banks cover them now are in {remade}");
    }

    // the asset file's own layout: one row of samples (one z) per line
    private static string DescriptorFile(SpindraDescriptor d)
    {
        var text = new System.Text.StringBuilder("{\n \"format\": 1,\n \"type\": \"SpindraDescriptor\",\n \"fields\": {\n");
        text.Append($"  \"ResolutionX\": {d.ResolutionX},\n  \"ResolutionZ\": {d.ResolutionZ},\n  \"fixedGrid\": [\n");
        bool[] grid = d.FixedGridRef!;
        for (int z = 0; z < d.ResolutionZ; z++)
        {
            // Row z starts at z * `ResolutionX`, the same order the flags are read in: with 4
            // samples per row, row 2 is entries 8 to 11. The words are spelled out because C#
            // would print True and False, which JSON rejects.
            IEnumerable<string> row = grid.Skip(z * d.ResolutionX).Take(d.ResolutionX).Select(f => f ? "true" : "false");
            text.Append("   ").Append(string.Join(", ", row)).Append(z < d.ResolutionZ - 1 ? ",\n" : "\n");
        }
        return text.Append("  ]\n }\n}\n").ToString();
    }
}
