using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>One sub-mesh to draw with one material this frame.</summary>
internal struct DrawItem
{
    public GpuMesh Mesh;
    public int SubMesh;
    /// <summary>What the shadow pass draws: the mesh itself or a coarser stand-in.</summary>
    public GpuMesh ShadowMesh;
    public int ShadowSubMesh;
    public Material Material;
    /// <summary>Features of the material and receiver; point lights are added once the lights in reach are known.</summary>
    public ShaderVariant Variant;
    public ShaderProgram Program;
    /// <summary>Model matrix into GL space (row-vector).</summary>
    public Matrix4x4 Model;
    public Vector3 Center;
    public float Radius;
    /// <summary>The sphere the draw order goes by: a tile of the ground keeps the whole ground's, so it stays behind what stands on it.</summary>
    public Vector3 OrderCenter;
    public float OrderRadius;
    public bool CastShadows;
    public bool Visible;
    public float Distance;
    /// <summary>Distance of the item's own centre, for the order among items of one ground.</summary>
    public float Near;
    /// <summary>Bit i set: point light i of the frame reaches the item's bounds.</summary>
    public uint LightMask;
}

/// <summary>By render queue; opaque items near to far (cheap early depth rejection), transparent ones far to near.</summary>
internal sealed class DrawOrder : IComparer<DrawItem>
{
    public static readonly DrawOrder Instance = new();
    public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

    /// <summary>
    /// Sets the item's sort distance from its distance to the eye (<paramref name="near"/>, along the view):
    /// an opaque item adds its order sphere's radius, so near and small things come first and the depth
    /// test spares the ground under them; a tile of the ground goes by the whole ground's sphere, or it
    /// would come before the road and props lying on it and every pixel of those would be shaded twice.
    /// </summary>
    public static void SetKey(ref DrawItem it, float near, in Matrix4x4 view)
    {
        it.Near = near;
        if (it.Material.Transparent)
        {
            it.Distance = near;
            return;
        }
        float order = it.OrderCenter == it.Center ? near : -Vector3.Transform(it.OrderCenter, view).Z;
        it.Distance = order + it.OrderRadius;
    }

    public int Compare(DrawItem a, DrawItem b)
    {
        int qa = a.Material.RenderQueue + (a.Material.Transparent ? 1000 : 0);
        int qb = b.Material.RenderQueue + (b.Material.Transparent ? 1000 : 0);
        if (qa != qb) return qa.CompareTo(qb);
        if (a.Material.Transparent) return b.Distance.CompareTo(a.Distance);
        int order = a.Distance.CompareTo(b.Distance);
        return order != 0 ? order : a.Near.CompareTo(b.Near);
    }
}
