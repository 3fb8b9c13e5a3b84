/*
 * Checks how a CustomRenderTexture queues work for whoever draws it. Initialize and Update only
 * record requests; TakePendingWork hands over an initialise flag with a pass count and clears
 * them, and PassMaterial then gives the material for a pass by its index. The tests cover that
 * hand-over, the cap on passes, the material values kept per pass, real-time mode and size checks.
 * The texture isn't given an engine, yet shows up in that engine's RenderWorld, so the engine is
 * created first.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Rendering;

public class CustomRenderTextureTests
{
    [Fact]
    public void UpdateOnlyRequestsPassesThatTheHostTakes()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crt = new CustomRenderTexture(64, 64) { Material = new Material("Brush") };
        crt.Initialize();
        crt.Update();
        crt.Update(2);
        Assert.Contains(crt, RenderWorld.Of(engine).CustomTextures);
        // One pass from Update() and two from Update(2) make 3. The second take returns nothing
        // because the first emptied the queue, while PassesRun keeps the total.
        Assert.Equal((true, 3), crt.TakePendingWork());
        Assert.Equal((false, 0), crt.TakePendingWork());
        Assert.Equal(3, crt.PassesRun);
    }

    /// <summary>
    /// The four passes requested first are discarded, so just the one after Initialize remains.
    /// </summary>
    [Fact]
    public void InitializeDropsPassesRequestedBeforeIt()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crt = new CustomRenderTexture(8, 8);
        crt.Update(4);
        crt.Initialize();
        crt.Update();
        Assert.Equal((true, 1), crt.TakePendingWork());
    }

    [Fact]
    public void RequestsBeyondOneFramesWorthAreCapped()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crt = new CustomRenderTexture(8, 8);
        for (int i = 0; i < 1000; i++) crt.Update();
        // The surplus requests are dropped without an exception, leaving exactly the maximum.
        Assert.Equal(CustomRenderTexture.MaxPassesPerFrame, crt.TakePendingWork().Passes);
    }

    [Fact]
    public void AFramesPassesKeepTheirValuesWithoutAllocatingFromTheFirstFrameOn()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // another texture first, so the measured calls run compiled code only
        var warm = new CustomRenderTexture(8, 8) { Material = new Material("Brush") };
        warm.Update();
        warm.TakePendingWork();
        var update = new Material("Brush");
        var crt = new CustomRenderTexture(8, 8) { Material = update };
        crt.Initialize();

        // The counter covers this thread alone. Setup and the warm-up come before the reading, so
        // the difference contains nothing but the SetFloat and Update calls.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int pass = 0; pass < CustomRenderTexture.PreparedPasses; pass++)
        {
            update.SetFloat("_Stamp", pass);
            crt.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(CustomRenderTexture.PreparedPasses, crt.TakePendingWork().Passes);
        // Each pass was stamped with its own index, so the last one must still hold PreparedPasses
        // - 1.
        Assert.Equal(CustomRenderTexture.PreparedPasses - 1, crt.PassMaterial(CustomRenderTexture.PreparedPasses - 1)!.GetFloat("_Stamp"));
    }

    [Fact]
    public void EachPassRunsWithTheValuesSetWhenItWasRequested()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var update = new Material("Brush");
        var crt = new CustomRenderTexture(8, 8) { Material = update };
        for (int frame = 0; frame < 3; frame++)
        {
            // several physics steps before one draw, each setting its own stamp
            for (int step = 0; step < 4; step++)
            {
                // Gives every request a distinct value: frame 2, step 3 stamps 23. Copies left
                // over from an earlier frame would therefore show up.
                update.SetFloat("_Stamp", 10 * frame + step);
                crt.Update();
            }
            // Changes the live material after the requests, so a pass reading it instead of its
            // own copy would return -1.
            update.SetFloat("_Stamp", -1f);
            Assert.Equal((false, 4), crt.TakePendingWork());
            for (int p = 0; p < 4; p++) Assert.Equal(10 * frame + p, crt.PassMaterial(p)!.GetFloat("_Stamp"));
        }
        // beyond the taken passes (a real-time pass) the live material draws
        Assert.Same(update, crt.PassMaterial(4));

        // once the frame's passes have their copies, keeping the values allocates nothing
        Assert.Equal(0, Trailhaul.Platform.Testing.Allocations.Least(() =>
        {
            for (int step = 0; step < 4; step++)
            {
                update.SetFloat("_Stamp", step);
                crt.Update();
            }
            crt.TakePendingWork();
        }));
    }

    /// <summary>
    /// No Update is called here: the mode itself supplies the pass, and taking it doesn't use it
    /// up, so a second take also returns 1.
    /// </summary>
    [Fact]
    public void RealtimeTexturesRunOnePassEveryFrame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crt = new CustomRenderTexture(8, 8) { UpdateMode = CustomRenderTextureUpdateMode.Realtime };
        Assert.Contains(crt, RenderWorld.Of(engine).CustomTextures);
        Assert.Equal(1, crt.TakePendingWork().Passes);
        Assert.Equal(1, crt.TakePendingWork().Passes);
    }

    /// <summary>
    /// Covers zero, negative and too large values, with the bad one in either position.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, -1)]
    [InlineData(9000, 8)]
    public void BadSizesAreRejected(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new CustomRenderTexture(w, h));
}
