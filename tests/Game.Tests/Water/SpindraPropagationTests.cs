/*
 * Checks how the wave step moves water and when a surface steps, sleeps and uploads its mesh.
 * Several tests run a ReferenceWave beside the surface, feed both the same state and compare them
 * bit by bit through AssertSame. Others work out one substep by hand, or look at energy, ghost
 * cells and fixed samples after many. UpdateDataGrid runs a single substep directly, while engine
 * frames go through the physics step, which skips sleeping water and runs the configured number of
 * substeps. Where a test mixes the two, the direct call comes first, because it gives the water
 * the energy that keeps it awake.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using static Trailhaul.Game.Tests.Water.WaterTestKit;

namespace Trailhaul.Game.Tests.Water;

public sealed class SpindraPropagationTests
{
    /// <summary>
    /// Fills the pool with repeatable noise from the seed. Flags are set before heights because
    /// SetHeight_FullCheck skips fixed samples: roughly one sample in ten stays at 0 while the rest
    /// get heights from -1 to 1.
    /// </summary>
    private static void Scramble(SpindraSurface s, SpindraDescriptor d, int seed)
    {
        var rnd = new Random(seed);
        for (int z = 0; z < s.ResolutionZ; z++)
            for (int x = 0; x < s.ResolutionX; x++)
                if (rnd.NextDouble() < 0.1) d.SetFixed(x, z, true);
        for (int x = 0; x < s.ResolutionX; x++)
            for (int z = 0; z < s.ResolutionZ; z++)
                s.SetHeight_FullCheck(x, z, (float)(rnd.NextDouble() * 2 - 1), false);
        // Ghost cells lie outside the range SetHeight_FullCheck accepts, so the two z edges are
        // written straight into the array, positive on the low side and negative on the high side.
        for (int gx = 0; gx < s.ResolutionXGhost; gx++)
        {
            s.heights[GhostIndex(s, gx, 0)] = (float)rnd.NextDouble();
            s.heights[GhostIndex(s, gx, s.ResolutionZGhost - 1)] = (float)-rnd.NextDouble();
        }
    }

    /// <summary>
    /// Compares bit patterns instead of using a tolerance, so one different rounding fails and the
    /// message names the cell. Mind the two layouts: accelerations run z fastest (x * NZ + z), mesh
    /// vertices x fastest (x + z * NX). The vertex check also holds the mesh to the heights after
    /// each substep, before any frame has run.
    /// </summary>
    private static void AssertSame(ReferenceWave r, SpindraSurface s, string when)
    {
        for (int gx = 0; gx < r.NX + 2; gx++)
            for (int gz = 0; gz < r.NZ + 2; gz++)
                Assert.True(Bits(r.H[gx, gz]) == Bits(s.GetHeightIncludeGhostCells(gx, gz)), $"H[{gx},{gz}] {when}");
        for (int x = 0; x < r.NX; x++)
            for (int z = 0; z < r.NZ; z++)
            {
                Assert.True(Bits(r.V[x, z]) == Bits(s.GetVelocity(x, z)), $"V[{x},{z}] {when}");
                Assert.True(Bits(r.A[x, z]) == Bits(s.accelerations[x * r.NZ + z]), $"A[{x},{z}] {when}");
                Assert.Equal(s.GetHeight(x, z), s.SurfaceMesh!.Vertices[x + z * r.NX].Y);
            }
        Assert.Equal(Bits(r.Energy), Bits(s.CineticEnergy));
    }

    /// <summary>
    /// The rows cover smoothness from 0 to 1, no damping, no propagation speed, one to four
    /// substeps and uneven grids. At 2 x 2 each sample touches the ghost ring on two sides, so an
    /// edge mistake cannot hide behind interior cells.
    /// </summary>
    [Theory]
    [InlineData(37, 29, 0f, 3f, 1, 6f)]
    [InlineData(13, 50, 0.5f, 0f, 2, 6f)]
    [InlineData(2, 2, 1f, 3f, 1, 6f)]
    [InlineData(64, 17, 0.25f, 1f, 4, 20f)]
    [InlineData(9, 8, 0f, 3f, 1, 0f)]
    [InlineData(256, 3, 0f, 3f, 3, 6f)]
    public void FastSubstepIsBitIdenticalToTheCellByCellDefinition(int nx, int nz, float smooth, float damping, int substeps, float c)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(nx, nz);
        // Depth 7 against the width of 10 gives different spacing along x and z in each row, for
        // example 10/36 and 7/28 for 37 x 29, so swapping the axes would show.
        SpindraSurface s = Surface(engine, d, x =>
        {
            x.waveSmoothness = smooth;
            x.damping = damping;
            x.substeps = substeps;
            x.propagationSpeed = c;
            x.Depth = 7f;
        });
        Scramble(s, d, nx * 1000 + nz);
        // Built after Scramble, because the reference starts from the state the surface has at
        // this moment.
        var r = new ReferenceWave(s);
        float h = 0.02f / substeps;

        for (int i = 0; i < 30; i++)
        {
            if (i == 15)
            {
                // flags may change between substeps (authoring): both must see it
                d.SetFixed(nx / 2, nz / 2, !d.IsFixed(nx / 2, nz / 2));
                // The reference needs the flip written into its own Fixed array, indexed x + z *
                // nx. For 37 x 29 the sample is (18, 14), index 18 + 14 * 37 = 536.
                r.Fixed[nx / 2 + nz / 2 * nx] = d.IsFixed(nx / 2, nz / 2);
            }
            r.Step(h, c, s.SampleSizeX, s.SampleSizeZ, smooth, damping);
            s.UpdateDataGrid();
            AssertSame(r, s, $"after substep {i + 1}");
        }
        Assert.True(s.IsAwake);
    }

    /// <summary>
    /// The baselines are read after setup, so only work done by the 50 physics steps could move the
    /// counters.
    /// </summary>
    [Fact]
    public void UntouchedSurfaceNeverStepsNorUploads()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor());
        int version = s.SurfaceMesh!.Version;
        long uploads = s.MeshUploads;

        engine.Steps(50);

        Assert.False(s.IsAwake);
        Assert.Equal(0, s.SubstepsRun);
        Assert.Equal(uploads, s.MeshUploads);
        Assert.Equal(version, s.SurfaceMesh.Version);
    }

    /// <summary>
    /// Follows one pool from a poke to sleep with one substep per physics step. SubstepsRun goes 0
    /// after the first frame, 1 after the direct call, 2 after the next frame and 5 after the long
    /// one, while the mesh version rises once per frame. Damping 10 makes the water settle soon.
    /// </summary>
    [Fact]
    public void PokedSurfaceStepsUploadsOncePerFrameThenFallsAsleep()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(20, 20), x => x.damping = 10f);
        // A write outside the interaction pass does not wake the next physics step by itself
        // (the step re-derives the flag from the energy); a substep gives the water energy.
        s.SetHeight_FullCheck(10, 10, 0.5f, false);
        engine.Frame(0.02f);
        Assert.Equal(0, s.SubstepsRun);
        s.UpdateDataGrid();
        int version = s.SurfaceMesh!.Version;

        engine.Frame(0.02f);
        Assert.Equal(2, s.SubstepsRun);
        Assert.Equal(version + 1, s.SurfaceMesh.Version);
        // Index 10 + 9 * 20 is sample (10, 9), next to the poked one, where the surface now slopes
        // and the normal must have left vertical.
        Assert.NotEqual(VecUtil.Up, s.SurfaceMesh.Normals[10 + 9 * 20]);

        engine.Frame(0.06f); // three physics steps, still one upload
        Assert.Equal(5, s.SubstepsRun);
        Assert.Equal(version + 2, s.SurfaceMesh.Version);

        // The guard ends the loop after 1000 frames if the energy never drops to the threshold of
        // 0.001, so a failure shows in the asserts below and not as a hang.
        int guard = 0;
        while (s.CineticEnergy > 0.001f && guard++ < 1000) engine.Frame(0.02f);
        // One more frame lets the physics step act on the low energy before the counters are
        // recorded; from there on they must stand still.
        engine.Frame(0.02f);
        long steps = s.SubstepsRun;
        int asleepVersion = s.SurfaceMesh.Version;
        engine.Steps(20);
        Assert.False(s.IsAwake);
        Assert.Equal(steps, s.SubstepsRun);
        Assert.Equal(asleepVersion, s.SurfaceMesh.Version);
    }

    /// <summary>
    /// Runs the same poke with drawing on or off and returns what the two runs must share (height
    /// bits, substep count) and where they must differ (uploads, mesh version). Upload and version
    /// baselines are taken after the surface is built, so its setup does not count.
    /// </summary>
    private static (uint[] Heights, long Substeps, long Uploads, bool MeshChanged) PokeAndRun(bool drawn)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RenderWorld.Of(engine).Drawn = drawn;
        SpindraSurface s = Surface(engine, Descriptor(20, 20));
        int version = s.SurfaceMesh!.Version;
        long uploads = s.MeshUploads;
        s.SetHeight_FullCheck(10, 10, 0.5f, false);
        s.UpdateDataGrid();
        engine.Steps(40);
        var heights = new uint[20 * 20];
        for (int x = 0; x < 20; x++)
        {
            for (int z = 0; z < 20; z++) heights[x + z * 20] = Bits(s.GetHeight(x, z));
        }
        return (heights, s.SubstepsRun, s.MeshUploads - uploads, s.SurfaceMesh.Version != version);
    }

    [Fact]
    public void SurfaceNobodyDrawsMovesTheSameHeightsAndLeavesItsMeshAlone()
    {
        var drawn = PokeAndRun(drawn: true);
        var headless = PokeAndRun(drawn: false);

        // One direct substep plus 40 physics steps make 41, so more than 40 means the undrawn
        // water stayed awake for the whole run.
        Assert.True(headless.Substeps > 40);
        Assert.Equal(drawn.Substeps, headless.Substeps);
        Assert.Equal(drawn.Heights, headless.Heights);
        Assert.True(drawn.Uploads > 0 && drawn.MeshChanged);
        Assert.Equal(0, headless.Uploads);
        Assert.False(headless.MeshChanged);
    }

    /// <summary>
    /// The count must be 4: one direct substep and three from the single physics step. The
    /// reference is created after the direct one, so it picks up the surface as it stands and
    /// repeats only the last three, each 0.02/3 s long.
    /// </summary>
    [Fact]
    public void ThreeSubstepsRunPerPhysicsStepWithAThirdOfTheStep()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(12, 10);
        SpindraSurface s = Surface(engine, d, x => x.substeps = 3);
        s.SetHeight_FullCheck(5, 5, 0.4f, false);
        s.SetHeight_FullCheck(6, 5, -0.2f, false);
        s.UpdateDataGrid(); // energy above the sleep threshold
        var r = new ReferenceWave(s);

        engine.Frame(0.02f);

        Assert.Equal(4, s.SubstepsRun);
        for (int i = 0; i < 3; i++) r.Step(0.02f / 3f, 6f, s.SampleSizeX, s.SampleSizeZ, 0f, 3f);
        AssertSame(r, s, "after one physics step");
    }

    /// <summary>
    /// At smoothness 1 a sample takes the mean of its four neighbours and gains no velocity. Here
    /// (3,3) goes from 0.8 to 0.25 * -0.3 = -0.075 and (4,3) from -0.3 to 0.25 * 0.8 = 0.2.
    /// </summary>
    [Fact]
    public void FullSmoothnessMovesSamplesOntoTheNeighbourAverageWithoutWaveForce()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(8, 8), x => x.waveSmoothness = 1f);
        s.SetHeight_FullCheck(3, 3, 0.8f, false);
        s.SetHeight_FullCheck(4, 3, -0.3f, false);
        // The step overwrites the heights, so the expected averages must come from a copy taken
        // before it.
        float[] before = (float[])s.heights.Clone();

        s.UpdateDataGrid();

        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
            {
                int g = GhostIndex(s, x + 1, z + 1);
                // In this layout a move of ResolutionZGhost is one sample along x and a move of 1
                // is one along z.
                float avg = 0.25f * (before[g - s.ResolutionZGhost] + before[g + s.ResolutionZGhost] + before[g - 1] + before[g + 1]);
                Assert.Equal(avg, s.GetHeight(x, z), 6);
                Assert.Equal(0f, s.GetVelocity(x, z));
            }
        Assert.Equal(0f, s.CineticEnergy);
    }

    /// <summary>
    /// Let a be the neighbour average minus the height. Within the band l, a acts only as wave
    /// force; the part beyond l is added to the height at once and only the remainder drives the
    /// wave. With zero starting velocity, damping plays no part in this first substep.
    /// </summary>
    [Fact]
    public void ZeroSmoothnessUsesTheSampleSpacingAsTheBand()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(8, 8), x => x.Depth = 20f);
        float l = MathF.Min(s.SampleSizeX, s.SampleSizeZ);
        Assert.Equal(10f / 7f, l);
        s.SetHeight_FullCheck(3, 3, 1f, false);     // a = -1 at (3,3): inside the band
        s.SetHeight_FullCheck(5, 5, 8f, false);     // a = -8 at (5,5): beyond it
        // k is speed squared over the cell area: 36 / (10/7 * 20/7) = 8.82. Sample (3,3) therefore
        // gets velocity 0.02 * 8.82 * -1 = -0.1764.
        float h = 0.02f, k = 36f / (s.SampleSizeX * s.SampleSizeZ);

        s.UpdateDataGrid();

        float v33 = h * (k * -1f);
        Assert.Equal(v33, s.GetVelocity(3, 3));
        Assert.Equal(1f + h * v33, s.GetHeight(3, 3));
        // The excess is 10/7 - 8, about -6.571, which leaves -10/7 for the force. The velocity is
        // then about -0.252 and the height drops from 8 to about 1.4235 in one substep.
        float e = l + -8f;
        float v55 = h * (k * (-8f - e));
        Assert.Equal(v55, s.GetVelocity(5, 5));
        Assert.Equal(8f + (e + h * v55), s.GetHeight(5, 5));
    }

    /// <summary>
    /// Two raised neighbours pull the fixed sample (2,2) upwards, so it gains velocity although its
    /// height is held at 0.
    /// </summary>
    [Fact]
    public void FixedSampleKeepsItsHeightWhileItsVelocityCountsTowardsEnergy()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(6, 6);
        d.SetFixed(2, 2, true);
        SpindraSurface s = Surface(engine, d);
        s.SetHeight_FullCheck(3, 2, 0.1f, false);
        s.SetHeight_FullCheck(2, 3, 0.1f, false);

        for (int i = 0; i < 3; i++) s.UpdateDataGrid();

        Assert.Equal(0f, s.GetHeight(2, 2));
        Assert.True(s.GetVelocity(2, 2) > 0f);
        float energy = 0f;
        // Float addition depends on order, so this sum must visit samples x first, then z, to
        // equal the surface's energy exactly.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                energy += (s.GetVelocity(x, z) * s.GetVelocity(x, z)) * 0.5f;
        Assert.Equal(energy, s.CineticEnergy);
    }

    /// <summary>
    /// Releases a centred bump of height 0.3 on 40 x 40 samples and returns the final energy and
    /// the highest ghost value seen along the gz = 0 edge. Damping is 0, so what separates two runs
    /// is how the border treats the wave.
    /// </summary>
    private static (float Energy, double MaxGhost) RunBump(bool fixBorders)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(40, 40);
        if (fixBorders) d.FixBorders();
        SpindraSurface s = Surface(engine, d, x => { x.damping = 0f; x.waveSmoothness = 1f; });
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
            {
                // The indices run from 0 to 39, so 19.5 is the exact middle and the bump is
                // symmetric.
                float dx = x - 19.5f, dz = z - 19.5f;
                s.SetHeight_FullCheck(x, z, 0.3f * MathF.Exp(-(dx * dx + dz * dz) / 8f), false);
            }
        s.waveSmoothness = 0f;
        double maxGhost = 0;
        // 400 substeps of 0.02 s are 8 s; at speed 6 a wave covers 48 units, nearly five pool
        // widths, so it has met the border several times.
        for (int i = 0; i < 400; i++)
        {
            s.UpdateDataGrid();
            for (int g = 0; g < s.ResolutionXGhost; g++)
                maxGhost = Math.Max(maxGhost, Math.Abs(s.GetHeightIncludeGhostCells(g, 0)));
        }
        return (s.CineticEnergy, maxGhost);
    }

    [Fact]
    public void FixedBordersReflectWhileFreeBordersLetTheWaveOutThroughTheGhostRing()
    {
        (float fixedEnergy, double fixedGhost) = RunBump(fixBorders: true);
        (float freeEnergy, double freeGhost) = RunBump(fixBorders: false);

        // Fixed border samples stay at 0, so nothing reaches the ghost cells and the peak is
        // exactly 0, not merely small.
        Assert.Equal(0, fixedGhost);
        Assert.True(freeGhost > 1e-3, $"ghost ring peak {freeGhost}");
        Assert.True(freeEnergy * 20f < fixedEnergy, $"free {freeEnergy} fixed {fixedEnergy}");
    }

    /// <summary>
    /// A 5 x 4 pool has a 7 x 6 grid with ghosts. The nonzero cells sit on two edges and in one
    /// corner, and the whole ring is compared with its state before stepping.
    /// </summary>
    [Fact]
    public void WithoutPropagationSpeedGhostCellsKeepTheirHeight()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(5, 4), x => x.propagationSpeed = 0f);
        s.SetHeight_FullCheck(0, 0, 0.7f, false);
        s.heights[GhostIndex(s, 0, 1)] = 0.5f;
        s.heights[GhostIndex(s, 6, 5)] = -0.25f;
        s.heights[GhostIndex(s, 3, 0)] = 2f;
        float[] before = (float[])s.heights.Clone();

        for (int i = 0; i < 5; i++) s.UpdateDataGrid();

        for (int gx = 0; gx < 7; gx++)
            for (int gz = 0; gz < 6; gz++)
                if (gx == 0 || gz == 0 || gx == 6 || gz == 5)
                    Assert.Equal(before[GhostIndex(s, gx, gz)], s.GetHeightIncludeGhostCells(gx, gz));
    }

    /// <summary>
    /// Stable means that 0.02 / substeps stays below the smaller spacing divided by the speed. At
    /// 50 samples and speed 11 the limit is about 0.0186 s: one substep of 0.02 s fails, two of
    /// 0.01 s pass. Speed 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 6f, true)]    // (10/49)/6 ≈ 0.034 s > 0.02 s
    [InlineData(50, 1, 11f, false)]
    [InlineData(50, 2, 11f, true)]
    [InlineData(256, 1, 6f, false)]
    [InlineData(256, 4, 6f, true)]
    [InlineData(256, 1, 0f, true)]
    public void StabilityCondition(int resolution, int substeps, float c, bool stable)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(resolution, resolution), x => { x.substeps = substeps; x.propagationSpeed = c; });
        Assert.Equal(stable, s.CheckStabilityCondition());
    }

    /// <summary>
    /// The substep before Quit leaves the water moving with nonzero energy, so a second one that
    /// did run would change the heights and be noticed.
    /// </summary>
    [Fact]
    public void OutsidePlayModeASubstepChangesNothing()
    {
        var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(5, 5));
        s.SetHeight_FullCheck(2, 2, 0.5f, false);
        s.UpdateDataGrid();
        float energy = s.CineticEnergy;
        float[] heights = (float[])s.heights.Clone();
        engine.Quit();

        s.UpdateDataGrid();

        Assert.Equal(heights, s.heights);
        Assert.Equal(energy, s.CineticEnergy);
        engine.Dispose();
    }

    /// <summary>
    /// The rock shares layer 4 with the surface, while the log on layer 0 must be ignored. If the
    /// surface's own box counted as an overlap, the whole grid would become fixed.
    /// </summary>
    [Fact]
    public void FixCollisionsFixesSamplesOverlappingTheLayerButNotForTheSurfaceOwnBox()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(11, 11);
        SpindraSurface s = Surface(engine, d);
        s.GameObject.Layer = 4;
        var rock = new GameObject("Rock") { Layer = 4 };
        rock.AddComponent<Trailhaul.Platform.Physics.BoxCollider>().Size = new Vec3(1.5f, 1f, 0.5f);
        rock.Transform.Position = new Vec3(3f, 0f, 6f);
        var log = new GameObject("Log") { Layer = 0 };
        log.AddComponent<Trailhaul.Platform.Physics.BoxCollider>().Size = new Vec3(2f, 1f, 2f);
        log.Transform.Position = new Vec3(8f, 0f, 2f);
        engine.Steps(1);
        // Fixed by hand beforehand: FixCollisions adds flags and must not clear this one.
        d.SetFixed(0, 0, true);

        s.FixCollisions(4);

        // samples 1 apart; the rock spans x 2.25..3.75, z 5.75..6.25, each footprint ±0.5
        var fixedNow = new List<(int, int)>();
        // The z loop is outside, so the list comes out row by row, the order the expected list
        // relies on. Sample 2 reaches x 2.5 and sample 4 starts at 3.5, so both overlap the rock;
        // sample 1 ends at 1.5 and does not.
        for (int z = 0; z < 11; z++)
            for (int x = 0; x < 11; x++)
                if (d.IsFixed(x, z)) fixedNow.Add((x, z));
        Assert.Equal([(0, 0), (2, 6), (3, 6), (4, 6)], fixedNow);
        // The flags are changed in place; a replaced array would leave surface and descriptor
        // reading different data.
        Assert.Same(d.fixedGrid, s.FixedGridRef);
    }
}
