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
        Assert.Equal((true, 3), crt.TakePendingWork());
        Assert.Equal((false, 0), crt.TakePendingWork());
        Assert.Equal(3, crt.PassesRun);
    }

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
        Assert.Equal(CustomRenderTexture.MaxPassesPerFrame, crt.TakePendingWork().Passes);
    }

    [Fact]
    public void RealtimeTexturesRunOnePassEveryFrame()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var crt = new CustomRenderTexture(8, 8) { UpdateMode = CustomRenderTextureUpdateMode.Realtime };
        Assert.Contains(crt, RenderWorld.Of(engine).CustomTextures);
        Assert.Equal(1, crt.TakePendingWork().Passes);
        Assert.Equal(1, crt.TakePendingWork().Passes);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, -1)]
    [InlineData(9000, 8)]
    public void BadSizesAreRejected(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new CustomRenderTexture(w, h));
}
