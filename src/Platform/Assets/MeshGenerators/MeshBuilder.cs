using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// Collects vertices and triangles for the generators. Each triangle is wound so that its face
/// normal Cross(b - a, c - a) agrees with its vertices' normals, which makes it clockwise-front.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vec3> _vertices = [];
    private readonly List<Vec3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    public int Add(Vec3 position, Vec3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Vec3 face = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (face.LengthSquared() < 1e-14f) return; // pole caps of spheres meet in a point
        Vec3 hint = _normals[a] + _normals[b] + _normals[c];
        if (Vec3.Dot(face, hint) < 0f) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>Four vertices in order around the quad's edge.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uv = [.. _uv],
            Triangles = [.. _triangles],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
