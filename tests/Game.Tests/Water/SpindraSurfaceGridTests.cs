/*
 * Checks the grid around the wave: how a descriptor becomes spacing, ghost cells and a mesh, how
 * samples map to positions and back, and which height writes wake the water. The later tests cover
 * life cycle and refusal: a surface rebuilds when its descriptor changes, and logs one error and
 * stays inert when the descriptor is unusable. A WaterLog gathers messages from the moment it is
 * created, so its place before or after the Surface call decides whether setup messages are part
 * of the expected list.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;
using static Trailhaul.Game.Tests.Water.WaterTestKit;

namespace Trailhaul.Game.Tests.Water;

public sealed class SpindraSurfaceGridTests
{
    /// <summary>
    /// The smallest grid allowed. Vertices run x fastest, so 0 to 3 are (0,0), (1,0), (0,1) and
    /// (1,1), and the quad is split along the diagonal from 0 to 3. One ghost cell on each side
    /// turns 2 x 2 into 4 x 4 = 16 heights.
    /// </summary>
    [Fact]
    public void TwoByTwoDescriptorGivesOneQuad()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(2, 2), x => { });

        Assert.True(s.IsInitialized);
        Mesh mesh = s.SurfaceMesh!;
        Assert.Same(mesh, s.MeshFilter!.SharedMesh);
        Assert.Equal([0, 3, 1, 0, 2, 3], mesh.Triangles);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal((10f, 10f), (s.SampleSizeX, s.SampleSizeZ));
        Assert.Equal((4, 4), (s.ResolutionXGhost, s.ResolutionZGhost));
        Assert.Equal(16, s.heights.Length);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], mesh.Uv);
    }

    [Fact]
    public void DefaultFiftyByFiftyGrid()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor());

        Mesh mesh = s.SurfaceMesh!;
        Assert.Equal(10f / 49f, s.SampleSizeX);
        Assert.Equal(10f / 49f, s.SampleSizeZ);
        Assert.Equal(2500, mesh.VertexCount);
        // 49 * 49 quads with two triangles of three indices each: 2401 * 6 = 14406.
        Assert.Equal(14406, mesh.Triangles.Length);
        Assert.True(mesh.IsDynamic);
        Assert.Equal(new Vec3(3 * s.SampleSizeX, 0, 2 * s.SampleSizeZ), mesh.Vertices[3 + 2 * 50]);
        // Every triangle faces up (clockwise from above).
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            Assert.True(Vec3.Cross(b - a, c - a).Y > 0f);
        }
        Assert.All(mesh.Normals, n => Assert.Equal(VecUtil.Up, n));
    }

    /// <summary>
    /// The Width setter replaces zero or less with 0.001 and rebuilds at once. Five samples have
    /// four gaps, hence 0.001 / 4. The first mesh is held beforehand to show that the rebuild
    /// destroys it and does not leak it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    public void NonPositiveWidthStoresMinimumAndReinitializes(float width)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(5, 5));
        Mesh first = s.SurfaceMesh!;

        s.Width = width;

        Assert.Equal(0.001f, s.Width);
        Assert.Equal(0.001f / 4f, s.SampleSizeX);
        Assert.NotSame(first, s.SurfaceMesh);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// The position is divided by the spacing, cut down to a whole index and clamped to 0..49, so
    /// it does not round to the closer sample: with spacing 10/49, 3 gives 14.7 and index 14, and
    /// 0.2 gives 0.98 and index 0.
    /// </summary>
    [Theory]
    [InlineData(10f, -5f, 3f, 0, 14)]
    [InlineData(10f, 12f, 0.5f, 49, 2)]
    [InlineData(10f, 10f, -1f, 49, 0)]
    [InlineData(7f, 7f, 0f, 48, 0)] // the float quotient falls just below the last index
    [InlineData(10f, 0.2f, 0.21f, 0, 1)]
    public void NearestSampleClampsToTheRectangle(float width, float px, float pz, int ex, int ez)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(), x => x.Width = width);

        s.GetNearestSample(px, pz, out int sx, out int sz);

        Assert.Equal((ex, ez), (sx, sz));
    }

    /// <summary>
    /// The last three arguments choose world space, stored height and ghost indexing. Ghost indices
    /// are one higher than sample indices, so ghost (2,3) and sample (1,2) must give the same
    /// point, and ghost (0,0) lies one spacing outside the corner.
    /// </summary>
    [Fact]
    public void PositionFromSampleWithAndWithoutGhostCells()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(5, 3), x => x.Depth = 4f);
        float sx = s.SampleSizeX, sz = s.SampleSizeZ;
        Assert.Equal((2.5f, 2f), (sx, sz));
        s.SetHeight(1, 2, 0.75f, false);
        s.heights[GhostIndex(s, 0, 4)] = -0.5f;

        Assert.Equal(new Vec3(-sx, 0, -sz), s.GetPositionFromSample(0, 0, false, false, true));
        Assert.Equal(new Vec3(-sx, -0.5f, 3 * sz), s.GetPositionFromSample(0, 4, false, true, true));
        Assert.Equal(new Vec3(sx, 0.75f, 2 * sz), s.GetPositionFromSample(1, 2, false, true, false));
        Assert.Equal(new Vec3(sx, 0.75f, 2 * sz), s.GetPositionFromSample(2, 3, false, true, true));
        Assert.Equal(new Vec3(sx, 0, 2 * sz), s.GetPositionFromSample(1, 2, false, false, false));

        // World space applies scale, then rotation, then position: local x 2.5 doubles to 5, the
        // quarter turn about Y sends +x to -z, and the result is (100, 5, -5).
        s.Transform.Position = new Vec3(100, 5, 0);
        s.Transform.Rotation = QuatUtil.Euler(0, 90, 0);
        s.Transform.LocalScale = new Vec3(2, 1, 1);
        Vec3 w = s.GetPositionFromSample(1, 0, true, false, false);
        Assert.Equal(100f, w.X, 4);
        Assert.Equal(5f, w.Y, 4);
        Assert.Equal(-2 * sx, w.Z, 4);
    }

    /// <summary>
    /// A 5 x 3 grid accepts x 0..4 and z 0..2, or 0..6 and 0..4 with ghost cells, so 5, 3 and 7 are
    /// each the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false, "Sample index is out of range : 5 - 0")]
    [InlineData(-1, 2, false, "Sample index is out of range : -1 - 2")]
    [InlineData(0, 3, false, "Sample index is out of range : 0 - 3")]
    [InlineData(7, 1, true, "Sample index is out of range (ghost cells) : 7 - 1")]
    [InlineData(3, -1, true, "Sample index is out of range (ghost cells) : 3 - -1")]
    public void PositionFromSampleRejectsBadIndices(int x, int z, bool ghost, string message)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(5, 3));

        var ex = Assert.Throws<ArgumentException>(() => s.GetPositionFromSample(x, z, false, true, ghost));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// SetHeight_FullCheck drops writes to fixed or outside samples without waking the water.
    /// SetHeight writes even to a fixed sample, returns the resulting height and leaves the awake
    /// flag alone. The last argument adds to the old height instead of replacing it: 0.3 + 0.2 =
    /// 0.5.
    /// </summary>
    [Fact]
    public void FullCheckLeavesFixedSampleAndAwakeFlagAlonePlainSetHeightDoesNot()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(4, 4);
        d.SetFixed(1, 2, true);
        SpindraSurface s = Surface(engine, d);

        s.SetHeight_FullCheck(1, 2, 0.3f, false);
        s.SetHeight_FullCheck(-1, 2, 0.3f, false);
        s.SetHeight_FullCheck(1, 4, 0.3f, true);
        Assert.Equal(0f, s.GetHeight(1, 2));
        Assert.False(s.IsAwake);
        Assert.All(s.heights, h => Assert.Equal(0f, h));

        Assert.Equal(0.3f, s.SetHeight(1, 2, 0.3f, false));
        Assert.Equal(0.5f, s.SetHeight(1, 2, 0.2f, true));
        Assert.Equal(0.5f, s.GetHeight(1, 2));
        // The vertex follows a height write immediately, with no step or frame between.
        Assert.Equal(0.5f, s.SurfaceMesh!.Vertices[1 + 2 * 4].Y);
        Assert.False(s.IsAwake);

        s.SetHeight_FullCheck(2, 2, 0.25f, true);
        Assert.True(s.IsAwake);
        Assert.Equal(0.25f, s.SurfaceMesh.Vertices[2 + 2 * 4].Y);
    }

    /// <summary>
    /// Writing 0 wakes the water although 0 is below the threshold, so the wake rule is not simply
    /// "higher than 0.001".
    /// </summary>
    [Fact]
    public void WritingExactlyTheSleepThresholdDoesNotWake()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(4, 4));
        s.SetHeight_FullCheck(1, 1, 0.001f, false);
        Assert.False(s.IsAwake);
        s.SetHeight_FullCheck(1, 1, 0f, false);
        Assert.True(s.IsAwake);
    }

    /// <summary>
    /// The surface keeps its old flag array until InitializeIfDescriptorChanged runs. The first
    /// call rebuilds and logs; the second finds nothing new and still returns true, so true means
    /// usable, not rebuilt.
    /// </summary>
    [Fact]
    public void ResolutionChangeReinitializesOnceThenIsANoOp()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraDescriptor d = Descriptor(6, 6);
        SpindraSurface s = Surface(engine, d, x => x.showLogMessages = true);
        using var log = new WaterLog();
        bool[] oldFlags = s.FixedGridRef!;

        d.SetResolution(8, 5);
        Assert.Same(oldFlags, s.FixedGridRef); // still the array it took
        Assert.True(s.InitializeIfDescriptorChanged());
        Assert.True(s.InitializeIfDescriptorChanged());

        Assert.Equal(["Spindra - (Pool) initializing."], log.Of(LogLevel.Info));
        Assert.Same(d.fixedGrid, s.FixedGridRef);
        Assert.Equal(40, s.SurfaceMesh!.VertexCount);
        Assert.Equal((10f / 7f, 10f / 4f), (s.SampleSizeX, s.SampleSizeZ));
    }

    /// <summary>
    /// The log is opened before the surface is created because the error comes from startup. A
    /// single entry after ten steps shows that the failure is not reported again on each step.
    /// </summary>
    [Fact]
    public void StartWithADescriptorThatWasNeverEnabledLogsAndStaysInert()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new WaterLog();
        SpindraSurface s = Surface(engine, new SpindraDescriptor());
        engine.Steps(10);

        Assert.False(s.IsInitialized);
        Assert.Null(s.SurfaceMesh);
        Assert.Equal(["Spindra - (Pool) cannot be initialized. No Descriptor is attached in that gameobject or could not be initialized."], log.Of(LogLevel.Error));
    }

    /// <summary>
    /// The surface was working before it lost its descriptor, so a failed Initialize must also
    /// clear IsInitialized. The follow-up call returns false without a second message.
    /// </summary>
    [Fact]
    public void InitializeWithoutDescriptorLogsAndFails()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(3, 3));
        using var log = new WaterLog();
        s.Descriptor = null;

        Assert.False(s.Initialize());
        Assert.False(s.IsInitialized);
        Assert.False(s.InitializeIfDescriptorChanged());
        Assert.Equal(["Spindra - (Pool) no descriptor attached: Cannot initialize"], log.Of(LogLevel.Error));
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(50, 0)]
    public void HandEditedResolutionBelowTwoIsRefused(int rx, int rz)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new WaterLog();
        SpindraDescriptor d = Descriptor();
        d.ResolutionX = rx;
        d.ResolutionZ = rz;
        // Brings the flag array in line with the edited numbers, so the refusal is about the
        // resolution and not about mismatched flags.
        d.UpdateFixedGrid(false);
        SpindraSurface s = Surface(engine, d);
        engine.Steps(5);

        Assert.False(s.IsInitialized);
        Assert.Null(s.SurfaceMesh);
        Assert.Equal([$"Spindra - (Pool) descriptor resolution {rx} x {rz} is below 2: Cannot initialize"], log.Of(LogLevel.Error));
        // an inert surface takes direct calls without harm
        s.UpdateDataGrid();
        s.SetHeight_FullCheck(0, 0, 1f, false);
        s.UpdateCollidingObjectsInteraction();
        Assert.Equal(0, s.SubstepsRun);
    }

    /// <summary>
    /// Without an UpdateFixedGrid call the 16 flags stay, while 5 x 4 needs 20; stepping with them
    /// would index past the end.
    /// </summary>
    [Fact]
    public void FlagArrayNotMatchingTheResolutionIsRefused()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new WaterLog();
        SpindraDescriptor d = Descriptor(4, 4);
        d.ResolutionX = 5; // edited directly: the flags still hold 16 entries
        SpindraSurface s = Surface(engine, d);

        Assert.False(s.IsInitialized);
        Assert.Equal(["Spindra - (Pool) descriptor fixed grid does not match its resolution 5 x 4: Cannot initialize"], log.Of(LogLevel.Error));
    }

    /// <summary>
    /// Mesh and filter are fetched first, since they are inspected after the surface is gone. The
    /// filter outlives it and must not keep pointing at the destroyed mesh.
    /// </summary>
    [Fact]
    public void DestroyUninitializesAndFreesTheMesh()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(3, 3), x => x.showLogMessages = true);
        Mesh mesh = s.SurfaceMesh!;
        MeshFilter filter = s.MeshFilter!;
        using var log = new WaterLog();

        EngineObject.DestroyImmediate(s);

        Assert.True(mesh.IsDestroyed);
        Assert.Null(filter.SharedMesh);
        Assert.Equal(["Spindra - (Pool) uninitialized"], log.Of(LogLevel.Info));
    }

    /// <summary>
    /// Validation raises substeps to at least 1, which matters because the time step is divided by
    /// it, and lifts negative speed, push scales and clamp to 0. Damping passes through unchanged,
    /// even when negative.
    /// </summary>
    [Fact]
    public void ValidationClampsSettings()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(3, 3), x =>
        {
            x.substeps = 0;
            x.propagationSpeed = -1;
            x.verticalPushScale = -2;
            x.horizontalPushScale = -3;
            x.interactorSpeedClamp = -4;
            x.damping = -5;
        });
        EngineCallbacks.Validate(s);

        Assert.Equal(1, s.substeps);
        Assert.Equal(0f, s.propagationSpeed);
        Assert.Equal(0f, s.verticalPushScale);
        Assert.Equal(0f, s.horizontalPushScale);
        Assert.Equal(0f, s.interactorSpeedClamp);
        Assert.Equal(-5f, s.damping);
    }
}
