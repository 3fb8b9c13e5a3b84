using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A road or track drawn along the terrain's route: a ribbon of Width lifted a little above the
/// ground it follows, for the mesh filter on its object. Gaps (from, to along the route) leave room
/// for surfaces of their own (mud and snow patches, water). The object sits at the level's origin.
/// </summary>
public sealed class RouteStrip : Behaviour
{
    public LevelTerrain? Terrain;
    public float Width = 6f;

    /// <summary>Sideways offset of the strip's centre from the route (a track beside the road).</summary>
    public float Offset;

    /// <summary>Part of the route to cover; To of 0 or less runs to the route's end.</summary>
    public float From;
    public float To;
    public float Lift = 0.02f;

    /// <summary>Metres per texture repeat along the strip (across, the texture spans the width once).</summary>
    public float UvTile = 6f;
    public List<Vector2> Gaps = [];

    private const float Step = 1f;
    private const int Across = 4;

    protected override void Awake()
    {
        if (Terrain is null)
        {
            Log.Error($"RouteStrip on {Name} has no terrain to follow.");
            return;
        }
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = Build(Terrain);
    }

    internal Mesh Build(LevelTerrain terrain)
    {
        RouteSpline route = terrain.Spline;
        float end = To > 0f ? MathF.Min(To, route.Length) : route.Length;
        var v = new List<Vec3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vec3 origin = Transform.Position;
        int rowStart = -1;
        for (float s = From; s <= end + 1e-3f; s += Step)
        {
            float at = MathF.Min(s, end);
            if (InGap(at))
            {
                rowStart = -1;
                continue;
            }
            Vec3 c = route.PointAt(at) + route.RightAt(at) * Offset;
            Vec3 right = route.RightAt(at);
            int row = v.Count;
            for (int k = 0; k <= Across; k++)
            {
                float a = k / (float)Across;
                Vec3 p = c + right * ((a - 0.5f) * Width);
                p.Y = terrain.HeightAt(p.X, p.Z) + Lift;
                v.Add(p - origin);
                uv.Add(new Vector2(a, at / UvTile));
            }
            if (rowStart >= 0)
            {
                for (int k = 0; k < Across; k++)
                {
                    int i00 = rowStart + k, i10 = i00 + 1, i01 = row + k, i11 = i01 + 1;
                    // clockwise seen from above: (i00, i01, i11) with the row ahead along +along
                    tris.AddRange([i00, i01, i11, i00, i11, i10]);
                }
            }
            rowStart = row;
        }
        var mesh = new Mesh("route strip") { Vertices = [.. v], Uv = [.. uv], Triangles = [.. tris] };
        FaceUp(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private bool InGap(float s)
    {
        foreach (Vector2 g in Gaps)
        {
            if (s > g.X && s < g.Y) return true;
        }
        return false;
    }

    // rows run along the route and columns to its right, so the winding comes out one way; make it face up
    private static void FaceUp(Mesh mesh)
    {
        int[] t = mesh.Triangles;
        if (t.Length < 3) return;
        Vec3[] v = mesh.Vertices;
        Vec3 face = Vec3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        if (face.Y >= 0f) return;
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
    }
}
