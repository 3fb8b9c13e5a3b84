/*
 * Tests how OffroadDetailMapApplier puts detail textures on a set of materials, takes them off and
 * shifts them. Build makes an applier with two small textures and a given number of materials, and
 * the tests read the result back from the materials themselves. The random offsets are checked by
 * drawing the same numbers from GameRandom under the same seed.
 */
using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Terrain.Mechanisms;

public sealed class OffroadDetailMapApplierTests
{
    private static readonly int Albedo = ShaderProperty.ToId("_DetailAlbedoMap");
    private static readonly int Normal = ShaderProperty.ToId("_DetailNormalMap");

    private static OffroadDetailMapApplier Build(int materialCount)
    {
        var applier = new GameObject("Detail maps").AddComponent<OffroadDetailMapApplier>();
        applier.materials = new Material[materialCount];
        // The shaders alternate, so three materials are Standard, Ground, Standard and the applier
        // has to handle both kinds.
        for (int i = 0; i < materialCount; i++) applier.materials[i] = new Material(i % 2 == 0 ? ShaderCatalog.Standard : "Ground");
        applier.DiffuseMap = new Texture2D(4, 4) { Name = "detail albedo" };
        applier.NormalMap = new Texture2D(4, 4) { Name = "detail normal" };
        return applier;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Delete_then_apply_restores_both_detail_textures_on_every_material(int count)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        OffroadDetailMapApplier applier = Build(count);

        applier.ApplyDetailMaps();
        Assert.All(applier.materials, m =>
        {
            // One slot is read by its name and the other by its id, so both ways of addressing a
            // texture are covered.
            Assert.Same(applier.DiffuseMap, m.GetTexture("_DetailAlbedoMap"));
            Assert.Same(applier.NormalMap, m.GetTexture(Normal));
        });

        applier.DeleteDetailMaps();
        Assert.All(applier.materials, m =>
        {
            Assert.Null(m.GetTexture(Albedo));
            Assert.Null(m.GetTexture(Normal));
        });

        // The maps are not assigned again here, so the second apply works from what the applier
        // still holds.
        applier.ApplyDetailMaps();
        Assert.All(applier.materials, m =>
        {
            Assert.Same(applier.DiffuseMap, m.GetTexture(Albedo));
            Assert.Same(applier.NormalMap, m.GetTexture(Normal));
        });
    }

    [Fact]
    public void Randomize_gives_each_material_its_own_albedo_offset_drawn_a_then_b()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        OffroadDetailMapApplier applier = Build(3);
        applier.ApplyDetailMaps();

        GameRandom.Seed(77);
        var expected = new Vector2[3];
        // The draws run a, b for the first material, then a, b for the next, six in all. Another
        // order in the applier would swap or shift the expected offsets.
        for (int i = 0; i < 3; i++)
        {
            float a = GameRandom.Range(0f, 1f);
            float b = GameRandom.Range(0f, 1f);
            expected[i] = new Vector2(a, b);
        }
        // The loop above used up six numbers, so the generator is set back before the applier
        // draws its own.
        GameRandom.Seed(77);
        applier.RandomizeDetailMaps();

        for (int i = 0; i < 3; i++)
        {
            Material m = applier.materials[i];
            Assert.Equal(expected[i], m.GetTextureOffset("_DetailAlbedoMap"));
            // Only the albedo map is shifted; the normal map keeps its zero offset.
            Assert.Equal(Vector2.Zero, m.GetTextureOffset(Normal));
            Assert.Same(applier.DiffuseMap, m.GetTexture(Albedo));
        }
        // Guards the test itself: with equal offsets, one offset shared by all materials would
        // pass as well.
        Assert.NotEqual(expected[0], expected[1]);
    }
}
