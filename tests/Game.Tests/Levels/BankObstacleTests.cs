/*
 * Sends the bot's truck to the finish of Bank, and of SnowYard for some seeds, and checks how
 * barrels and crates take being hit. The barrel tests and the crate speed test hand DriveToFinish
 * a callback that keeps extremes during the drive, and assert on them once it returns. The last
 * test instead compares the scene before and after the drive. Starting positions are recorded
 * first, because the drive shifts barrels and breaks crates.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>Bank's barrels and breakable crates, met by the bot's truck on its way to the finish.</summary>
public sealed class BankObstacleTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]
    public void Kicked_barrels_stay_near_where_they_stood(float fps)
    {
        using LevelPlay play = LevelPlay.Start("Bank", fps);
        Rigidbody[] bodies = [.. play.All<BarrelController>().Select(b => b.GetComponent<Rigidbody>()!)];
        Assert.Equal(3, bodies.Length);
        Assert.All(bodies, b => Assert.Equal(20f, b.Mass));
        // Filled before the truck sets off; index i here, in farthest and in highest means the
        // same barrel as in bodies.
        Vec3[] stood = [.. bodies.Select(b => b.Position)];
        var farthest = new float[bodies.Length];
        var highest = new float[bodies.Length];
        float fastestSpin = 0f;
        float? finish = play.DriveToFinish(60f, () =>
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                // The largest distance seen counts, not the last: a barrel that flies 35 m out and
                // rolls back to 5 m still fails the 30 m limit.
                farthest[i] = MathF.Max(farthest[i], Vec3.Distance(bodies[i].Position, stood[i]));
                highest[i] = MathF.Max(highest[i], bodies[i].Position.Y);
                fastestSpin = MathF.Max(fastestSpin, bodies[i].AngularVelocity.Length());
            }
        });

        Assert.NotNull(finish);
        // the truck did hit them, and none flew off
        Assert.Contains(farthest, d => d > 1f);
        Assert.All(farthest, d => Assert.True(d < 30f, $"barrels moved {string.Join(", ", farthest)} m"));
        Assert.All(highest, y => Assert.True(y < 10f, $"barrels rose to {string.Join(", ", highest)} m"));
        // The lower bound shows that at least one barrel really spun; the upper one is the body's
        // default spin cap, with 0.01 for rounding.
        Assert.InRange(fastestSpin, 1f, Rigidbody.DefaultMaxAngularVelocity + 0.01f);
    }

    // the barrels' kicks and spins are random: the truck must get past them whatever was drawn
    // (SnowYard has the same barrel row)
    [Theory]
    [InlineData("Bank", 2, 60f)]
    [InlineData("Bank", 23, 60f)]
    [InlineData("Bank", 33, 60f)]
    [InlineData("Bank", 47, 60f)]
    [InlineData("Bank", 52, 60f)]
    [InlineData("Bank", 58, 60f)]
    [InlineData("Bank", 67, 60f)]
    [InlineData("Bank", 71, 60f)]
    [InlineData("Bank", 99, 60f)]
    [InlineData("Bank", 103, 60f)]
    [InlineData("Bank", 23, 24f)]
    [InlineData("Bank", 33, 24f)]
    [InlineData("Bank", 47, 24f)]
    [InlineData("Bank", 71, 24f)]
    [InlineData("SnowYard", 2, 60f)]
    [InlineData("SnowYard", 23, 60f)]
    [InlineData("SnowYard", 33, 60f)]
    [InlineData("SnowYard", 47, 60f)]
    [InlineData("SnowYard", 71, 60f)]
    public void The_truck_gets_past_the_barrels_whatever_the_kicks_drew(string level, int seed, float fps)
    {
        using LevelPlay play = LevelPlay.Start(level, fps);
        // as --seed does for a player's run (the harness seeds its own fixed number)
        GameRandom.Seed(seed);
        float lowestUp = 1f;
        float? finish = play.DriveToFinish(40f, () =>
        {
            // Up.Y is the cosine of the tilt: 1 is upright and the 0.8 demanded below is about 37
            // degrees, whichever way the truck leans.
            if (play.Truck is { } truck) lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
        });

        // Asserted before the finish, so that a lost run is reported as a game over and not just
        // as a finish never reached.
        Assert.False(play.Current.GameOverShown, $"{level}, seed {seed}: game over");
        Assert.True(finish is not null, $"{level}, seed {seed}: not finished, the truck at {play.Truck?.Transform.Position}, lowest up.y {lowestUp}");
        Assert.True(lowestUp > 0.8f, $"{level}, seed {seed}: the truck tilted to up.y = {lowestUp}");
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]
    public void The_truck_breaks_through_the_crates_on_its_way_without_losing_its_speed(float fps)
    {
        using LevelPlay play = LevelPlay.Start("Bank", fps);
        List<BreakObject> crates = play.All<BreakObject>();
        Assert.Equal(5, crates.Count);
        // The truck drives towards +Z, so the smallest Z is the first crate it meets.
        float crateLine = crates.Min(c => c.Transform.Position.Z);
        FinishController finish = play.All<FinishController>().Single();
        // The measuring window below closes with the nose 10.6 m past the crate line, which puts
        // the truck's origin 8 m past it. A finish more than 10 m beyond leaves room for the whole
        // window.
        Assert.True(crateLine < finish.Transform.Position.Z - 10f, "the crates stand on the way to the finish");

        float speedBefore = 0f, slowest = float.MaxValue, lowestUp = 1f;
        float? finished = play.DriveToFinish(60f, () =>
        {
            if (play.Truck is not { } truck) return;
            // the nose is 2.6 m ahead of the body's origin
            float nose = truck.Transform.Position.Z + 2.6f, speed = play.TruckBody!.Velocity.Length();
            // Overwritten each frame, so the last sample before contact remains. At 10 m/s and 24
            // fps the truck moves about 0.4 m a frame, which gives some four or five samples in
            // these 2 m; with none, speedBefore stays 0 and the check on it fails.
            if (nose > crateLine - 2f && nose < crateLine) speedBefore = speed;
            if (nose > crateLine && nose < crateLine + 10.6f)
            {
                slowest = MathF.Min(slowest, speed);
                lowestUp = MathF.Min(lowestUp, truck.Transform.Up.Y);
            }
        });

        Assert.NotNull(finished);
        Assert.True(speedBefore > 6f, $"met the crates at {speedBefore} m/s");
        // Relative to the approach speed: a truck that arrives at 10 m/s has to stay above 7 m/s.
        Assert.True(slowest > 0.7f * speedBefore, $"{speedBefore} m/s before the crates, {slowest} m/s through them");
        // the debris flies off without tipping the truck over
        Assert.True(lowestUp > 0.9f, $"the truck tilted to up.y = {lowestUp}");
        // The list was taken before the drive, so broken crates are still in it; they are the ones
        // that now test as false.
        int broken = crates.Count(c => !c);
        Assert.True(broken >= 2, $"{broken} crates broken");
        Assert.Contains(play.All<Transform>(), t => t.Name == "BreakableCrateBroken" && t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_crate_breaks_into_the_broken_version_built_for_it_at_load()
    {
        using LevelPlay play = LevelPlay.Start("Bank");
        List<BreakObject> crates = play.All<BreakObject>();
        // one broken version per crate, built with the level and waiting switched off, out of the scene's hierarchy
        GameObject[] waiting = [.. play.All<Transform>().Where(t => t.Name == "BreakableCrateBroken").Select(t => t.GameObject)];
        // The search has to return switched-off objects too, or none of the waiting versions would
        // be counted here.
        Assert.Equal(crates.Count, waiting.Length);
        Assert.All(waiting, w => Assert.True(!w.ActiveSelf && w.Transform.Parent is null, "a broken version waits as a switched-off root"));
        // Kept by crate index, because a broken crate can no longer be asked for its position
        // after the drive.
        Vec3[] stood = [.. crates.Select(c => c.Transform.Position)];

        Assert.NotNull(play.DriveToFinish(60f));

        int broken = crates.Count(c => !c);
        Assert.True(broken >= 2, $"{broken} crates broken");
        GameObject[] shown = [.. play.All<Transform>().Where(t => t.Name == "BreakableCrateBroken" && t.GameObject.ActiveInHierarchy).Select(t => t.GameObject)];
        Assert.Equal(broken, shown.Length);
        // The shown objects must be among those found before the drive; a copy made at the moment
        // of impact would fail here.
        Assert.All(shown, s => Assert.Contains(s, waiting));
        // each shown where its crate stood, its boards flown off from there
        for (int i = 0; i < crates.Count; i++)
        {
            if (crates[i]) continue;
            // Measures from the root of the broken version, which stays put while its boards
            // scatter.
            Assert.Contains(shown, s => Vec3.Distance(s.Transform.Position, stood[i]) < 0.5f);
        }
        play.AssertNoErrors();
    }
}
