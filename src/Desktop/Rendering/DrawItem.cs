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
    public bool CastShadows;
    public bool Visible;
    public float Distance;
    /// <summary>Bit i set: point light i of the frame reaches the item's bounds.</summary>
    public uint LightMask;
}

/// <summary>By render queue; opaque items near to far (cheap early depth rejection), transparent ones far to near.</summary>
internal sealed class DrawOrder : IComparer<DrawItem>
{
    public static readonly DrawOrder Instance = new();
    public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

    public int Compare(DrawItem a, DrawItem b)
    {
        int qa = a.Material.RenderQueue + (a.Material.Transparent ? 1000 : 0);
        int qb = b.Material.RenderQueue + (b.Material.Transparent ? 1000 : 0);
        if (qa != qb) return qa.CompareTo(qb);
        return a.Material.Transparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    }
}
