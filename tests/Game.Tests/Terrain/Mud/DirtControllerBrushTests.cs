/*
 * Checks how a mud patch records a truck: each physics step inside it stamps one tyre into a
 * height map and queues a pass, while a slower tick adds a restore amount and the tyres get their
 * coats. Start builds a MudRig and runs the first frame, then MoveTruck brings the truck in or out
 * and frames advance the patch. The stamp, the passes and the tyre materials are then read back.
 * TakePasses empties its count, so each call covers only the steps since the one before.
 */
using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mud;

public sealed class DirtControllerBrushTests
{
    /// <summary>
    /// One frame of this length normally runs one physics step, which lets tests count frames as
    /// steps.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// The restore amount of one tick. Ticks come every secondsToRestore * 0.004 seconds, so 250 of
    /// them add up to 1 over the full restore time.
    /// </summary>
    private const float Tick = 0.004f;

    private static MudRig Start(Engine engine, int tires = 4, int slots = 2, float secondsToRestore = 100f, int layer = 9)
    {
        MudRig rig = MudRig.Build(tires, slots, secondsToRestore, layer);
        engine.Frame(Step);
        // Drops whatever the first frame queued, so later counts start from zero.
        rig.TakePasses();
        return rig;
    }

    [Fact]
    public void Start_requests_the_height_map_initialisation_and_nothing_runs_before_the_truck_comes()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = MudRig.Build();
        // Building the rig must not request the initialisation yet; the request belongs to the
        // first frame.
        Assert.False(rig.HeightMap.InitializePending);
        engine.Frame(Step);
        Assert.True(rig.HeightMap.InitializePending);
        engine.RunFor(0.2f);
        Assert.Equal(0, rig.TakePasses());
    }

    [Fact]
    public void One_tyre_is_stamped_per_step_in_array_order_and_the_cursor_survives_leaving()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine);
        rig.MoveTruck(Vec3.Zero);
        var order = new List<int>();
        // Six steps over four tyres make the cursor wrap once and stop after tyre 1.
        for (int i = 0; i < 6; i++)
        {
            engine.Frame(Step);
            order.Add(rig.StampedTire());
            Assert.Equal(1, rig.TakePasses());
        }
        Assert.Equal([0, 1, 2, 3, 0, 1], order);

        // outside the patch the map is left alone
        rig.MoveTruck(MudRig.Outside);
        Vector2 last = rig.DrawPosition;
        engine.RunFor(0.3f);
        Assert.Equal(0, rig.TakePasses());
        Assert.Equal(last, rig.DrawPosition);

        // The last stamp before leaving was tyre 1, so the next entry goes on with tyre 2; a
        // cursor reset on entry would give 0.
        rig.MoveTruck(new Vec3(1f, 0f, -2f));
        engine.Frame(Step);
        Assert.Equal(2, rig.StampedTire());
        engine.Frame(Step);
        Assert.Equal(3, rig.StampedTire());
    }

    [Fact]
    public void A_ray_that_hits_nothing_keeps_the_last_stamp_and_still_runs_the_pass()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine);
        rig.MoveTruck(Vec3.Zero);
        engine.Frame(Step);
        Vector2 first = rig.DrawPosition;
        rig.TakePasses();

        // Without its collider the ground cannot be hit, while the truck itself is still inside
        // the patch.
        GameObject.Find("Ground")!.GetComponent<MeshCollider>()!.Enabled = false;
        engine.RunFor(3 * Step);
        Assert.Equal(first, rig.DrawPosition);
        Assert.Equal(0f, rig.DrawAngle);
        Assert.Equal(3, rig.TakePasses());

        // the cursor kept moving through the misses: tyre 0 took the first step, then 1, 2, 3
        GameObject.Find("Ground")!.GetComponent<MeshCollider>()!.Enabled = true;
        engine.Frame(Step);
        Assert.Equal(0, rig.StampedTire());
    }

    [Fact]
    public void Ground_that_is_not_the_patch_own_counts_as_a_miss()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine);
        rig.MoveTruck(Vec3.Zero);
        engine.Frame(Step);
        Vector2 first = rig.DrawPosition;

        // a road over the patch: its box reports texture coordinate (0, 0), not a place on this map
        var road = new GameObject("Road");
        road.Transform.Position = new Vec3(0f, 0.2f, 0f);
        road.AddComponent<BoxCollider>().Size = new Vec3(20f, 0.1f, 20f);
        engine.RunFor(3 * Step);
        // The rays now meet the road first, and taking its coordinate would have moved the stamp
        // to the corner of the map.
        Assert.Equal(first, rig.DrawPosition);
        // the first step and the three over the road each ran their pass
        Assert.Equal(4, rig.TakePasses());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 0.7853982f)]
    [InlineData(90f, 1.5707964f)]
    [InlineData(180f, 3.1415927f)]
    public void The_draw_angle_is_the_tyre_yaw_in_radians(float yaw, float radians)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine);
        // Position and yaw are set together, so the first step inside already sees the turned
        // tyre.
        rig.Truck.Transform.SetPositionAndRotation(Vec3.Zero, QuatUtil.Euler(0f, yaw, 0f));
        engine.Frame(Step);
        Assert.Equal(0, rig.StampedTire());
        Assert.Equal(radians, rig.DrawAngle, 3);
    }

    /// <summary>
    /// The periods are 0, 0.01 and 0.05 s. The first two are shorter than a step of 0.02 s, so a
    /// tick comes on each step and never twice in one. With 0.05 s the countdown after step 1 goes
    /// 0.03, 0.01, -0.01, so the next tick falls on step 4.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(2.5f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(12.5f, new[] { 1, 4, 7 })]
    public void Restore_ticks_come_every_period_starting_with_the_first_step_inside(float secondsToRestore, int[] tickSteps)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, secondsToRestore: secondsToRestore);
        rig.MoveTruck(Vec3.Zero);
        Assert.Equal(tickSteps, TickSteps(engine, rig, 9));
    }

    [Fact]
    public void At_the_default_period_ticks_are_about_four_tenths_of_a_second_apart()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine);
        rig.MoveTruck(Vec3.Zero);
        // The period is 100 * 0.004 = 0.4 s. Ticks fall on step 1, about 21 and about 41, and a
        // fourth would need step 61 or later, so 45 steps hold exactly three.
        List<int> ticks = TickSteps(engine, rig, 45);
        Assert.Equal(3, ticks.Count);
        Assert.Equal(1, ticks[0]);
        // 0.4 s is 20 steps; a countdown that lands on zero waits one more step
        Assert.InRange(ticks[1] - ticks[0], 20, 21);
        Assert.InRange(ticks[2] - ticks[1], 20, 21);
    }

    /// <summary>
    /// Returns the step numbers, counted from 1, on which a tick came. It also requires the amount
    /// to be back at 0 on the steps between, because a value left standing would be applied again
    /// by the next pass. It reads the amount once per frame, so it only works with one step per
    /// frame.
    /// </summary>
    private static List<int> TickSteps(Engine engine, MudRig rig, int steps)
    {
        var ticks = new List<int>();
        for (int i = 1; i <= steps; i++)
        {
            engine.Frame(Step);
            float amount = rig.RestoreAmount;
            Assert.True(amount == 0f || amount == Tick, $"restore amount {amount}");
            if (amount == Tick) ticks.Add(i);
        }
        return ticks;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_frame_with_several_physics_steps_keeps_every_print_and_the_full_recovery(int stepsPerFrame)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, secondsToRestore: 12.5f);
        rig.MoveTruck(Vec3.Zero);
        float restored = 0f;
        int stamps = 0;
        long firstStep = engine.Time.FixedStepCount;
        for (int frame = 0; frame < 6; frame++)
        {
            long before = engine.Time.FixedStepCount;
            // The extra millisecond keeps rounding from dropping the last step of the frame.
            engine.Frame(stepsPerFrame * Step + 0.001f);
            (_, int passes) = rig.HeightMap.TakePendingWork();
            // There must be one pass per physics step and not one per frame, or the prints of the
            // earlier steps would be lost.
            Assert.Equal(engine.Time.FixedStepCount - before, passes);
            // each pass draws with what its own step set: the tyres in turn, each tick's restore once
            for (int p = 0; p < passes; p++, stamps++)
            {
                Material values = rig.HeightMap.PassMaterial(p)!;
                Vector4 at = values.GetVector(DirtControllerBrush.DrawPosition);
                // The truck stands still, so the tyre positions read after the frame hold for all
                // its steps. The stamp count runs on across frames, which keeps the tyre order
                // going.
                Vector2 below = MudRig.UvBelow(rig.Tires[stamps % 4].Transform.Position);
                Assert.True(Vector2.Distance(below, new Vector2(at.X, at.Y)) < 1e-5f, $"pass {p}: {at} for tyre below {below}");
                float amount = values.GetFloat(DirtControllerBrush.RestoreAmount);
                Assert.True(amount is 0f or Tick, $"restore amount {amount}");
                restored += amount;
            }
        }
        // ticks every 0.05 s / 0.02 s = 2.5 steps: steps 1, 4, 7, ... within the run
        int steps = (int)(engine.Time.FixedStepCount - firstStep);
        Assert.True(steps >= 6 * stepsPerFrame, $"{steps} steps");
        // Integer division counts the ticks: 12 steps give 11 / 3 + 1 = 4, for steps 1, 4, 7 and
        // 10, and so 0.016 in total. The overshoot of a countdown is not carried over, so the
        // spacing stays at three steps.
        Assert.Equal(((steps - 1) / 3 + 1) * Tick, restored, 6);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Entering_coats_material_slot_one_and_slot_two_where_present_on_the_renderer_only(int slots)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, slots: slots);
        rig.MoveTruck(Vec3.Zero);
        // Long enough for both pairs of tyres, which are coated one after the other.
        engine.RunFor(2.1f);

        foreach (GameObject tire in rig.Tires)
        {
            Material[] mats = tire.GetComponent<MeshRenderer>()!.SharedMaterials;
            for (int s = 0; s < slots; s++)
            {
                // Slots 0 and 3 must keep their starting values of 0.01 * s and 1 + s. These
                // differ per slot, so a coat written to the wrong slot shows up.
                bool coated = s == 1 || s == 2;
                Assert.Equal(coated ? 0.076f : 0.01f * s, mats[s].GetFloat("_Height"), 5);
                Assert.Equal(coated ? -2f : 1f + s, mats[s].GetFloat("_SnowSize"), 5);
            }
        }
        // the shared coat materials of the truck template are never written
        for (int s = 0; s < slots; s++)
        {
            Assert.Equal(0.01f * s, rig.SharedCoats[s].GetFloat("_Height"));
            Assert.Equal(1f + s, rig.SharedCoats[s].GetFloat("_SnowSize"));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void Tyres_are_coated_two_at_a_time_and_a_coated_truck_stays_coated(int tires)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, tires: tires);
        rig.MoveTruck(Vec3.Zero);

        engine.RunFor(0.5f);
        for (int i = 0; i < tires; i++)
        {
            // The bounds lie just inside the start value 0.01 and the end value 0.076, so they
            // hold only while the coat is growing. The tyres after the first two must not have
            // begun.
            if (i < 2) Assert.InRange(Height(rig, i), 0.0101f, 0.0759f);
            else Assert.Equal(0.01f, Height(rig, i), 5);
        }
        // 1.5 s have now passed since the entry: the first pair is finished and the rest are on
        // their way.
        engine.RunFor(1f);
        for (int i = 0; i < tires; i++)
        {
            if (i < 2) Assert.Equal(0.076f, Height(rig, i), 5);
            else Assert.InRange(Height(rig, i), 0.0101f, 0.0759f);
        }
        engine.RunFor(0.6f);
        for (int i = 0; i < tires; i++) Assert.Equal(0.076f, Height(rig, i), 5);

        rig.MoveTruck(MudRig.Outside);
        engine.RunFor(0.2f);
        rig.MoveTruck(Vec3.Zero);
        // A coat that started over on this second entry would still be below its end value after
        // 0.3 s.
        engine.RunFor(0.3f);
        for (int i = 0; i < tires; i++)
        {
            Assert.Equal(0.076f, Height(rig, i), 5);
            Assert.Equal(-2f, rig.Tires[i].GetComponent<MeshRenderer>()!.SharedMaterials[1].GetFloat("_SnowSize"), 5);
        }
    }

    [Fact]
    public void A_patch_with_its_own_coat_puts_it_on_the_coat_slots_and_keeps_how_far_the_coat_has_grown()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, slots: 3);
        var snow = new Material(MudShaders.Coat) { Color = new Rgba(0.95f, 0.96f, 1f) };
        // The patch's own height of 0 differs from the 0.04 set on the tyres below, so a coat that
        // took over this value would be noticed.
        snow.SetFloat("_Height", 0f);
        rig.Brush.MCoatMaterial = snow;
        // already half coated in mud from an earlier patch
        foreach (GameObject tire in rig.Tires)
        {
            foreach (Material m in tire.GetComponent<MeshRenderer>()!.Materials.Skip(1)) m.SetFloat("_Height", 0.04f);
        }
        rig.MoveTruck(Vec3.Zero);
        // The check comes early, while the coat has hardly grown; at the end of the animation both
        // starting points would give the same height.
        engine.RunFor(0.05f);

        MeshRenderer first = rig.Tires[0].GetComponent<MeshRenderer>()!;
        // the coat grows on from where it was, not from the patch material's own value
        Assert.InRange(first.GetSharedMaterial(1)!.GetFloat("_Height"), 0.04f, 0.06f);
        engine.RunFor(2.1f);
        foreach (GameObject tire in rig.Tires)
        {
            MeshRenderer r = tire.GetComponent<MeshRenderer>()!;
            // Slot 0 is not a coat slot, so it keeps the truck's colour.
            Assert.Equal(rig.SharedCoats[0].Color, r.GetSharedMaterial(0)!.Color);
            for (int slot = 1; slot <= 2; slot++)
            {
                Assert.Equal(snow.Color, r.GetSharedMaterial(slot)!.Color);
                Assert.Equal(0.076f, r.GetSharedMaterial(slot)!.GetFloat("_Height"), 5);
            }
        }
        // The patch material only serves as a source; growth written into it would change what
        // later tyres start from.
        Assert.Equal(0f, snow.GetFloat("_Height"));
    }

    [Fact]
    public void Driving_in_again_and_again_coats_the_tyres_anew_without_allocating()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, slots: 3);
        float lowest = 1f;
        // The whole visit is measured, so its own loops and material reads must not allocate
        // either. It leaves the smallest coat height of the latest visit in lowest, which proves
        // afterwards that the coats really grew again.
        void Visit()
        {
            // washed off between visits, so every entry animates the coat again
            foreach (GameObject tire in rig.Tires)
            {
                MeshRenderer r = tire.GetComponent<MeshRenderer>()!;
                for (int slot = 1; slot <= 2; slot++) r.GetSharedMaterial(slot)!.SetFloat("_Height", 0f);
            }
            rig.MoveTruck(Vec3.Zero);
            engine.RunFor(2.1f);
            rig.MoveTruck(MudRig.Outside);
            engine.RunFor(0.1f);
            lowest = 1f;
            foreach (GameObject tire in rig.Tires)
            {
                MeshRenderer r = tire.GetComponent<MeshRenderer>()!;
                for (int slot = 1; slot <= 2; slot++) lowest = MathF.Min(lowest, r.GetSharedMaterial(slot)!.GetFloat("_Height"));
            }
        }

        Assert.Equal(0, Allocations.Least(Visit));
        Assert.Equal(0.076f, lowest, 5);
    }

    /// <summary>
    /// Reads slot 1, the first coat slot, so the tyre needs a renderer with at least two materials.
    /// </summary>
    private static float Height(MudRig rig, int tire) => rig.Tires[tire].GetComponent<MeshRenderer>()!.SharedMaterials[1].GetFloat("_Height");

    [Fact]
    public void A_patch_without_tyres_warns_once_and_stays_untouched()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // The capture has to exist before Start, because the warning is logged by the time Start
        // returns.
        using var logs = new LogCapture();
        MudRig rig = Start(engine, tires: 0);
        Assert.Equal(1, logs.Count(LogLevel.Warning));
        Assert.Contains("no tyres wired", logs.Messages(LogLevel.Warning)[0]);
        rig.MoveTruck(Vec3.Zero);
        engine.RunFor(0.5f);
        Assert.Equal(0, rig.TakePasses());
        // Still one warning after half a second with the truck inside, so it is not repeated on
        // each step.
        Assert.Equal(1, logs.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void Colliders_on_other_layers_neither_stamp_nor_coat(int layer)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        MudRig rig = Start(engine, layer: layer);
        Vector2 before = rig.DrawPosition;
        rig.MoveTruck(Vec3.Zero);
        // Well past the 0.5 s after which a real truck's first pair is visibly growing, so a coat
        // started by mistake would show.
        engine.RunFor(1.2f);

        Assert.Equal(0, rig.TakePasses());
        Assert.Equal(before, rig.DrawPosition);
        // The cursor is read directly, since without a stamp or a pass its movement would not show
        // anywhere else.
        Assert.Equal(0, AuthoredFields.Get<int>(rig.Brush, "m_tireIndex"));
        // no coat animation ran: every tyre keeps its coat values
        foreach (GameObject tire in rig.Tires)
        {
            Material coat = tire.GetComponent<MeshRenderer>()!.GetSharedMaterial(1)!;
            Assert.Equal(0.01f, coat.GetFloat("_Height"));
            Assert.Equal(2f, coat.GetFloat("_SnowSize"));
        }
    }
}
