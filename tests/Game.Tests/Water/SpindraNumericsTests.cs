/*
 * Runs one fixed wave scenario twice, each time in a new engine, and requires both runs to end
 * with equal heights, velocities and energy. RunFixture builds the pool, drops in a bump, steps it
 * and copies the end state into a Result. The fact compares two Results, then prints sums for
 * reading by eye.
 */
using System.Globalization;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Xunit.Abstractions;
using static Trailhaul.Game.Tests.Water.WaterTestKit;

namespace Trailhaul.Game.Tests.Water;

/// <summary>The wave step must give the same bits on every run (32-bit floats, no fused multiply-add).</summary>
public sealed class SpindraNumericsTests(ITestOutputHelper output)
{
    private sealed record Result(float[] Heights, float[] Velocities, float Energy, double HeightSum, double GhostSum, double AbsVelocitySum);

    private static Result RunFixture()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        SpindraSurface s = Surface(engine, Descriptor(256, 256), x => x.substeps = 4);
        Assert.Equal(0.02f, engine.Time.FixedDeltaTime);
        // The spacing 10/255 over speed 6 gives about 0.0065 s, and a substep is 0.02/4 = 0.005 s,
        // so the grid is stable.
        Assert.True(s.CheckStabilityCondition());
        float sx = s.SampleSizeX, sz = s.SampleSizeZ;
        for (int x = 0; x < 256; x++)
        {
            for (int z = 0; z < 256; z++)
            {
                double dx = (double)(x * sx) - 5, dz = (double)(z * sz) - 5;
                s.SetHeight_FullCheck(x, z, (float)(0.5 * Math.Exp(-(dx * dx + dz * dz) / 2)), false);
            }
        }
        // Each call is one substep, so this covers 2000 * 0.005 = 10 s of water time.
        for (int i = 0; i < 2000; i++) s.UpdateDataGrid();

        double heightSum = 0, ghostSum = 0, absV = 0;
        int gX = s.ResolutionXGhost, gZ = s.ResolutionZGhost;
        for (int gx = 0; gx < gX; gx++)
        {
            for (int gz = 0; gz < gZ; gz++)
            {
                float h = s.heights[gx * gZ + gz];
                // The outermost rows and columns are the ghost ring, summed apart from the
                // samples.
                if (gx == 0 || gz == 0 || gx == gX - 1 || gz == gZ - 1) ghostSum += h;
                else heightSum += h;
            }
        }
        foreach (float v in s.velocities) absV += Math.Abs(v);
        return new Result((float[])s.heights.Clone(), (float[])s.velocities.Clone(), s.CineticEnergy, heightSum, ghostSum, absV);
    }

    [Fact]
    public void GaussianBumpFixtureIsBitIdenticalAcrossRuns()
    {
        Result a = RunFixture();
        Result b = RunFixture();

        Assert.True(a.Heights.AsSpan().SequenceEqual(b.Heights), "heights differ between runs");
        Assert.True(a.Velocities.AsSpan().SequenceEqual(b.Velocities), "velocities differ between runs");
        Assert.Equal(Bits(a.Energy), Bits(b.Energy));
        // Two runs that blew up in the same way would still match, so finiteness is checked
        // separately.
        Assert.All(a.Heights, h => Assert.True(float.IsFinite(h)));

        CultureInfo inv = CultureInfo.InvariantCulture;
        output.WriteLine("sum of sample heights: " + a.HeightSum.ToString("G9", inv));
        output.WriteLine("sum over ghost ring:   " + a.GhostSum.ToString("G9", inv));
        output.WriteLine("sum of |V|:            " + a.AbsVelocitySum.ToString("G9", inv));
        output.WriteLine("_cineticEnergy:        " + a.Energy.ToString("G9", inv));
    }
}
