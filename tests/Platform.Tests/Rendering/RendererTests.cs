/*
 * Covers what renderers own and what they share. Reading Materials or Mesh gives a component
 * private copies, while the Shared properties hand over the common object, and assigning
 * SharedMaterials discards earlier copies. Two further tests check that RenderWorld lists only
 * active, enabled components and that RenderSettings return to their defaults when a scene is
 * loaded.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void ReadingMaterialsGivesTheRendererItsOwnCopiesOnce()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var shared = new Material("Coat");
        shared.SetFloat("_Height", 0f);
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("b").AddComponent<MeshRenderer>();
        // One material in two slots: each slot must get its own copy, or the write to slot 1 below
        // would show in slot 0 as well.
        a.SharedMaterials = [shared, shared];
        b.SharedMaterials = [shared];

        Material[] first = a.Materials;
        first[1].SetFloat("_Height", 0.076f);
        Material[] second = a.Materials;

        Assert.NotSame(shared, first[0]);
        Assert.NotSame(first[0], first[1]);
        Assert.Same(first[1], second[1]);
        // The array is new on each read but its elements are the same copies, so replacing an
        // array element does not change the renderer, while setting a value on an element does.
        Assert.NotSame(first, second);
        Assert.Equal(0.076f, a.Materials[1].GetFloat("_Height"));
        Assert.Equal(0f, shared.GetFloat("_Height"));
        Assert.Same(shared, b.SharedMaterial);
        // Once copies exist, SharedMaterials returns them too, so it no longer leads back to the
        // original.
        Assert.Same(first[1], a.SharedMaterials[1]);
    }

    [Fact]
    public void AssigningSharedMaterialsDropsTheInstances()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var shared = new Material("Coat");
        MeshRenderer r = new GameObject("r").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        Material own = r.Material!;
        r.SharedMaterials = [shared];
        Assert.Same(shared, r.SharedMaterial);
        // Reading Material again makes a new copy from the newly assigned one; the earlier copy
        // and any changes to it are not brought back.
        Assert.NotSame(own, r.Material);
    }

    [Fact]
    public void EnabledRenderersAndLightsAreInTheRenderWorld()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("lamp");
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        Light l = go.AddComponent<Light>();
        RenderWorld world = RenderWorld.Of(engine);
        Assert.Contains(r, world.Renderers);
        Assert.Contains(l, world.Lights);

        // Deactivating the object takes out both components; the Enabled check further down
        // concerns the renderer alone.
        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.DoesNotContain(l, world.Lights);
        // Activated again first, so that the renderer's absence below can only come from Enabled.
        go.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
    }

    [Fact]
    public void MeshFilterCopiesASharedMeshOnFirstWrite()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var mesh = new Mesh("shared") { Vertices = [Vec3.Zero, Vec3.UnitX, Vec3.UnitY], Triangles = [0, 1, 2] };
        MeshFilter f = new GameObject("f").AddComponent<MeshFilter>();
        f.SharedMesh = mesh;
        // The copy is made by this read, before anything is written, and later reads return the
        // same one.
        Mesh own = f.Mesh!;
        own.Vertices[0] = new Vec3(5f, 0f, 0f);
        Assert.NotSame(mesh, own);
        Assert.Same(own, f.Mesh);
        Assert.Equal(Vec3.Zero, mesh.Vertices[0]);
        Assert.Equal(mesh.GetTriangles(0), own.GetTriangles(0));
    }

    [Fact]
    public void RenderSettingsResetOnSceneLoad()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        engine.Scenes.RegisterCodeScene("A", () => RenderSettings.Current.FogEnd = 42f);
        // Scene B sets nothing, so a changed FogEnd after loading it must come from the reset.
        engine.Scenes.RegisterCodeScene("B", () => { });
        engine.Scenes.LoadNow("A");
        Assert.Equal(42f, RenderSettings.Current.FogEnd);
        engine.Scenes.LoadNow("B");
        // Compared with a fresh RenderSettings and not a fixed number, so the test still holds if
        // the default changes.
        Assert.Equal(new RenderSettings().FogEnd, RenderSettings.Current.FogEnd);
    }
}
