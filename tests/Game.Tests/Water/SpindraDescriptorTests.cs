/*
 * Checks the descriptor's grid of fixed flags: its defaults, resizing, bounds handling and bulk
 * edits. The flags lie in one array indexed x + z * ResolutionX, so a change of width moves flags
 * to new indices and SetResolution has to copy them by coordinate. DataAsset.Create returns an
 * enabled descriptor, while a plain constructor call leaves it without an array until RunEnable.
 * Tests that expect messages open a WaterLog before the calls that write them.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Tests.Water;

public sealed class SpindraDescriptorTests
{
    [Fact]
    public void NewAssetEnabledOnceHoldsFiftyByFiftyFreeFlags()
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        Assert.True(d.IsInitialized);
        Assert.Equal(256, d.MaxResolution);
        // The default grid is 50 by 50, hence 2500 flags.
        Assert.Equal(2500, d.fixedGrid!.Length);
        Assert.All(d.fixedGrid, Assert.False);
        Assert.Same(d.fixedGrid, d.FixedGridRef);
    }

    [Fact]
    public void CreatedButNotEnabledAssetIsNotInitialized()
    {
        var d = new SpindraDescriptor();
        Assert.False(d.IsInitialized);
        Assert.Null(d.fixedGrid);
    }

    [Fact]
    public void OutOfRangeResolutionIsClampedWithOneErrorAndKeepsFittingFlags()
    {
        using var log = new WaterLog();
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetFixed(0, 0, true);
        d.SetFixed(1, 49, true);
        d.SetFixed(1, 10, true);
        d.SetFixed(2, 3, true);

        // Both values are out of range, 1 below 2 and 300 above 256, yet only one error is
        // expected. At the new width of 2, the flag at (2, 3) no longer fits and is dropped, while
        // those at x = 0 and x = 1 survive.
        d.SetResolution(1, 300);

        Assert.Equal((2, 256), (d.ResolutionX, d.ResolutionZ));
        Assert.Equal(["Spindra - Descriptor resolution cannot be out of the range (2-256). Clamping."], log.Of(LogLevel.Error));
        Assert.Equal(2 * 256, d.fixedGrid!.Length);
        var fixedNow = new List<(int, int)>();
        for (int z = 0; z < 256; z++)
            for (int x = 0; x < 2; x++)
                if (d.IsFixed(x, z)) fixedNow.Add((x, z));
        // The scan runs z in the outer loop, so the hits come out ordered by z and not in the
        // order they were set.
        Assert.Equal([(0, 0), (1, 10), (1, 49)], fixedNow);
    }

    [Fact]
    public void ShrinkingAndGrowingBackKeepsOnlyTheSmallCorner()
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetAllFixStatus(true);
        d.SetResolution(10, 10);
        Assert.All(d.fixedGrid!, Assert.True);

        // Shrinking has already discarded the flags outside the 10 by 10 corner, so growing back
        // fills that area with false instead of restoring it.
        d.SetResolution(50, 50);

        for (int z = 0; z < 50; z++)
            for (int x = 0; x < 50; x++)
                Assert.Equal(x < 10 && z < 10, d.fixedGrid![x + z * 50]);
    }

    [Fact]
    public void SameResolutionRebuildsTheArrayWithIdenticalFlags()
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetResolution(7, 5);
        d.SetFixed(6, 0, true);
        d.SetFixed(3, 4, true);
        bool[] before = d.fixedGrid!;

        d.SetResolution(7, 5);

        // The array is replaced even when the size is unchanged, so a reference taken before
        // SetResolution goes stale.
        Assert.NotSame(before, d.fixedGrid);
        Assert.Equal(before, d.fixedGrid);
        // At width 7, (6, 0) is index 6 and (3, 4) is index 31.
        Assert.True(d.fixedGrid![6] && d.fixedGrid[3 + 4 * 7]);
    }

    /// <summary>
    /// The write is refused in all six cases, but the warning is left out when the other coordinate
    /// lies on an edge line, 0 or 49. So (-1, 0) and (60, 49) are silent, while (-1, 5) warns.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false)]
    [InlineData(60, 49, false)]
    [InlineData(0, -3, false)]
    [InlineData(-1, 5, true)]
    [InlineData(50, 3, true)]
    [InlineData(5, 50, true)]
    public void OutOfBoundsSetFixedChangesNothingAndWarnsOffTheEdgeLines(int x, int z, bool warns)
    {
        using var log = new WaterLog();
        var d = DataAsset.Create<SpindraDescriptor>();

        d.SetFixed(x, z, true);

        Assert.All(d.fixedGrid!, Assert.False);
        string[] expected = warns ? [$"Spindra - Cannot set the fixed status to the given sample. It is out of bounds. {x} - {z}"] : [];
        Assert.Equal(expected, log.Lines.Select(l => l.Text));
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void IsFixedOutOfBoundsWarnsAndAnswersFixed()
    {
        using var log = new WaterLog();
        var d = DataAsset.Create<SpindraDescriptor>();

        Assert.True(d.IsFixed(50, 3));
        // Reading differs from writing here: x = 0 is an edge line, yet the warning still comes.
        Assert.True(d.IsFixed(0, -1));
        Assert.False(d.IsFixed(49, 49));

        Assert.Equal(
            ["Spindra - Cannot get the fixed status to the given sample. It is out of bounds. 50 - 3",
             "Spindra - Cannot get the fixed status to the given sample. It is out of bounds. 0 - -1"],
            log.Of(LogLevel.Warning));
    }

    /// <summary>
    /// At 2 by 2 each sample is on the border. At 3 by 3 only index 4, which is (1, 1), stays free.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new[] { true, true, true, true })]
    [InlineData(3, 3, new[] { true, true, true, true, false, true, true, true, true })]
    public void FixBordersFixesTheOuterRing(int rx, int rz, bool[] expected)
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetResolution(rx, rz);
        d.FixBorders();
        Assert.Equal(expected, d.fixedGrid);
    }

    [Fact]
    public void FixBordersLeavesInteriorFlagsAndSetAllWritesEveryFlag()
    {
        var d = DataAsset.Create<SpindraDescriptor>();
        d.SetResolution(4, 5);
        d.SetFixed(1, 2, true);
        d.FixBorders();
        Assert.True(d.IsFixed(1, 2));
        Assert.False(d.IsFixed(2, 2));
        // A 4 by 5 grid has 2 * 3 = 6 interior samples; one was fixed by hand, so 5 of the 20 stay
        // free.
        Assert.Equal(4 * 5 - 5, d.fixedGrid!.Count(f => f));

        d.SetAllFixStatus(false);
        Assert.All(d.fixedGrid!, Assert.False);
    }

    [Fact]
    public void StoredFlagsSurviveEnablingAndOldResolutionIsRefreshed()
    {
        // A loaded asset arrives with its fields set; enabling keeps the stored array.
        var d = new SpindraDescriptor { ResolutionX = 3, ResolutionZ = 2, fixedGrid = [true, false, false, false, false, true] };
        d.RunEnable();
        Assert.True(d.IsInitialized);
        Assert.Equal([true, false, false, false, false, true], d.fixedGrid);

        d.SetResolution(3, 3);
        // The width stays 3, so the old six flags keep their indices and the new row adds three
        // false ones.
        Assert.Equal([true, false, false, false, false, true, false, false, false], d.fixedGrid);
    }
}
