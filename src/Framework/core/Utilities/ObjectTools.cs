/*
 * Measures an object by merging the world-space boxes of its meshes. GetObjectBounds walks the
 * renderers, and WorldBox turns each mesh's local box into an axis-aligned world box. No state is
 * kept between calls, but each measured mesh has its bounds recalculated.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Norvi.Core;

public static class ObjectTools
{
    /// <summary>World-space box around the visible meshes of an object and its active children.</summary>
    public static Bounds GetObjectBounds(GameObject gObject)
    {
        Bounds total = default;
        bool playing = Engine.Current.IsPlaying;
        foreach (Renderer renderer in gObject.GetComponentsInChildren<Renderer>())
        {
            MeshFilter? filter = renderer.GetComponent<MeshFilter>();
            Mesh? mesh = filter is null ? null : playing ? filter.Mesh : filter.SharedMesh;
            if (mesh is null) continue;
            mesh.RecalculateBounds();
            Bounds box = WorldBox(mesh.Bounds, renderer.Transform);
            if (box.Size == Vec3.Zero) continue;
            // Zero size marks a total that is still empty; encapsulating into the default box
            // would stretch the result to the world origin.
            if (total.Size == Vec3.Zero) total = box;
            else total.Encapsulate(box);
        }
        return new Bounds(total.Center, Vec3.Abs(total.Size));
    }

    private static Bounds WorldBox(Bounds local, Transform transform)
    {
        System.Numerics.Matrix4x4 m = transform.LocalToWorldMatrix;
        Vec3 min = local.Min, max = local.Max;
        Vec3 first = Vec3.Transform(min, m);
        Bounds box = Bounds.FromMinMax(first, first);
        for (int i = 1; i < 8; i++)
        {
            // Bits of i pick max over min per axis: i = 5 gives (max.X, min.Y, max.Z). Corner 0
            // already seeded the box.
            var corner = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            box.Encapsulate(Vec3.Transform(corner, m));
        }
        return box;
    }
}
