using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Terrain.Mud;

public sealed class CoatVisibilityTests
{
    // the coat's fragment stage discards where _Height <= 0 or its noise (always below 1) is under _SnowSize
    [Theory]
    [InlineData(0f, 1f, true)]        // as declared: a clean tyre
    [InlineData(0.06f, 1f, true)]     // shell grown, coverage not yet started
    [InlineData(0.06f, 3f, true)]
    [InlineData(0.06f, 0.999f, false)]
    [InlineData(0.06f, -1f, false)]   // full coat
    [InlineData(0f, -1f, true)]       // covered everywhere, but no shell
    [InlineData(-0.01f, -1f, true)]
    [InlineData(0.001f, 0.5f, false)]
    public void A_coat_is_skipped_only_when_its_shader_would_discard_every_fragment(float height, float size, bool nothing)
    {
        MudShaders.Declare();
        var coat = new Material(MudShaders.Coat);
        coat.SetFloat("_Height", height);
        coat.SetFloat("_SnowSize", size);
        Assert.Equal(nothing, ShaderCatalog.DrawsNothing(coat));
        Assert.False(ShaderCatalog.DrawsNothing(new Material(ShaderCatalog.Standard)));
    }
}
