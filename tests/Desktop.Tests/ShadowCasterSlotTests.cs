using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests;

public class ShadowCasterSlotTests
{
    // o: opaque, d: double-sided, t: transparent; one letter per material slot
    [Theory]
    [InlineData("o", 1, "C")]
    [InlineData("ooo", 1, "C..")]          // a tyre and its two coats: one depth write
    [InlineData("ooo", 3, "CCC")]          // three sub-meshes, each its own
    [InlineData("oooo", 2, "CC..")]
    [InlineData("too", 1, "CC.")]          // a transparent first slot writes nothing, the next opaque one must
    [InlineData("odo", 1, "CC.")]          // both sides after one side adds the front faces
    [InlineData("doo", 1, "C..")]
    public void Only_slots_that_add_faces_to_the_shadow_map_cast(string slots, int subMeshes, string expected)
    {
        int cover = 0;
        string got = string.Concat(slots.Select((c, i) =>
            SceneRenderer.SlotCasts(i, subMeshes, new Material(ShaderCatalog.Standard) { Transparent = c == 't', DoubleSided = c == 'd' }, ref cover) ? 'C' : '.'));
        Assert.Equal(expected, got);
    }
}
