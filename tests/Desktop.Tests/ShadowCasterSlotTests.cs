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

    // one letter per material slot: the same letter is a material drawing alike (a copy), t a transparent copy of the slot before
    [Theory]
    [InlineData("RCC", 1, "DD.")]          // a tyre and two alike coats: the second coat adds nothing
    [InlineData("RCD", 1, "DDD")]          // coats of different values both draw
    [InlineData("RCC", 3, "DDD")]          // three sub-meshes: each slot draws its own
    [InlineData("RCCC", 2, "DD..")]
    [InlineData("RR", 1, "D.")]            // a lone sub-mesh drawn twice with copies of one material
    [InlineData("RCt", 1, "DDD")]          // a blended repeat adds its colour again
    public void A_slot_repeating_the_last_sub_mesh_with_a_material_alike_to_the_slot_before_is_skipped(string slots, int subMeshes, string expected)
    {
        var materials = new Dictionary<char, Material>();
        Material? before = null;
        string got = "";
        for (int i = 0; i < slots.Length; i++)
        {
            char c = slots[i];
            Material mat = c == 't'
                ? new Material(before!) { Transparent = true }
                : new Material(materials.TryGetValue(c, out Material? seen) ? seen : materials[c] = Letter(c));
            got += SceneRenderer.RepeatsSlotBefore(i, subMeshes, mat, before) ? '.' : 'D';
            before = mat;
        }
        Assert.Equal(expected, got);
    }

    private static Material Letter(char c)
    {
        var m = new Material(ShaderCatalog.Standard);
        m.SetFloat("_Glossiness", c / 256f);
        return m;
    }
}
