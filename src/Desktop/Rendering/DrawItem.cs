using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>One sub-mesh to draw with one material this frame.</summary>
internal struct DrawItem
{
    public GpuMesh Mesh;
    public int SubMesh;
    public Material Material;
    public ShaderProgram Program;
    /// <summary>Model matrix into GL space (row-vector).</summary>
    public Matrix4x4 Model;
    public Vector3 Center;
    public float Radius;
    public bool CastShadows;
    public bool ReceiveShadows;
    public bool Visible;
    public float Distance;
}

/// <summary>Opaque items grouped by program then material; transparent ones far to near after them.</summary>
internal sealed class DrawOrder : IComparer<DrawItem>
{
    public static readonly DrawOrder Instance = new();

    public int Compare(DrawItem a, DrawItem b)
    {
        int qa = a.Material.RenderQueue + (a.Material.Transparent ? 1000 : 0);
        int qb = b.Material.RenderQueue + (b.Material.Transparent ? 1000 : 0);
        if (qa != qb) return qa.CompareTo(qb);
        if (a.Material.Transparent) return b.Distance.CompareTo(a.Distance);
        int p = a.Program.Id.CompareTo(b.Program.Id);
        if (p != 0) return p;
        return a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
    }
}
