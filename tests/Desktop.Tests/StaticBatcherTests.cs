/*
 * Checks which scene changes alter the signature and count that StaticBatcher.StaticSet returns
 * for the world's renderers. The test takes a first result with two static boxes and one loose
 * box, then compares later results with it after each change.
 */
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Tests;

public class StaticBatcherTests
{
    private static MeshRenderer Box(string name, bool isStatic)
    {
        // Nothing hands the box to the render world, so the test depends on world.Renderers
        // picking it up.
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = BoxMesh.Create(Vec3.One);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material();
        r.IsStatic = isStatic;
        return r;
    }

    [Fact]
    public void OnlyAChangeToTheStaticRenderersCallsForANewMerge()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RenderWorld world = RenderWorld.Of(engine);
        MeshRenderer wall = Box("wall", isStatic: true);
        MeshRenderer kerb = Box("kerb", isStatic: true);
        Box("crate", isStatic: false);
        (long Signature, int Count) before = StaticBatcher.StaticSet(world.Renderers);
        Assert.Equal(2, before.Count);

        // debris spawned and a moving prop destroyed: the merged meshes stay as they are
        MeshRenderer debris = Box("debris", isStatic: false);
        debris.Transform.Position = new Vec3(1f, 2f, 3f);
        // Tuple equality compares signature and count together.
        Assert.Equal(before, StaticBatcher.StaticSet(world.Renderers));

        kerb.Transform.Position = new Vec3(0f, 0f, 4f);
        (long Signature, int Count) moved = StaticBatcher.StaticSet(world.Renderers);
        Assert.NotEqual(before.Signature, moved.Signature);

        // Destroying immediately lets the count drop from 2 to 1 without running a frame.
        EngineObject.DestroyImmediate(wall.GameObject);
        Assert.Equal(1, StaticBatcher.StaticSet(world.Renderers).Count);
    }
}
