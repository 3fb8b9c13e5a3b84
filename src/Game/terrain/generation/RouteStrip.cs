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
        // rows of Across + 1 vertices, each run of rows unbroken by a gap
        var rows = new List<(int First, float At, bool StartsRun)>();
        Vec3 origin = Transform.Position;
        bool inRun = false;
        for (float s = From; s <= end + 1e-3f; s += Step)
        {
            float at = MathF.Min(s, end);
            if (InGap(at))
            {
                inRun = false;
                continue;
            }
            Vec3 c = route.PointAt(at) + route.RightAt(at) * Offset;
            Vec3 right = route.RightAt(at);
            rows.Add((v.Count, at, !inRun));
            inRun = true;
            for (int k = 0; k <= Across; k++)
            {
                float a = k / (float)Across;
                Vec3 p = c + right * ((a - 0.5f) * Width);
                p.Y = terrain.HeightAt(p.X, p.Z) + Lift;
                v.Add(p - origin);
                uv.Add(new Vector2(a, at / UvTile));
            }
            if (rows.Count > 1 && !rows[^1].StartsRun) Strip(tris, rows[^2].First, rows[^1].First);
        }
        var full = new Mesh("route strip") { Vertices = [.. v], Uv = [.. uv], Triangles = [.. tris] };
        FaceUp(full);
        full.RecalculateNormals();
        return Thinned(full, rows);
    }

    private static void Strip(List<int> tris, int rowFrom, int rowTo)
    {
        for (int k = 0; k < Across; k++)
        {
            int i00 = rowFrom + k, i10 = i00 + 1, i01 = rowTo + k, i11 = i01 + 1;
            // clockwise seen from above: (i00, i01, i11) with the row ahead along +along
            tris.AddRange([i00, i01, i11, i00, i11, i10]);
        }
    }

    // how far a left-out row may lie from the straight strip between the rows kept either side of it
    private const float ThinPosition = 0.001f;
    private const float ThinNormal = 0.002f;

    /// <summary>
    /// The strip without the rows that lie on the straight strip between the rows kept either side
    /// (a straight, evenly sloped stretch is drawn as one long quad per column); the kept vertices
    /// keep the full strip's normals, so it shades as before.
    /// </summary>
    private static Mesh Thinned(Mesh full, List<(int First, float At, bool StartsRun)> rows)
    {
        // pairs of kept rows, each drawn as one strip
        var spans = new List<(int From, int To)>();
        int runStart = 0;
        for (int r = 1; r <= rows.Count; r++)
        {
            if (r < rows.Count && !rows[r].StartsRun) continue;
            // rows [runStart, r) are one unbroken run
            int kept = runStart;
            for (int next = kept + 2; next < r; next++)
            {
                if (Between(full, rows, kept, next)) continue;
                spans.Add((kept, next - 1));
                kept = next - 1;
            }
            if (r - 1 > kept) spans.Add((kept, r - 1));
            runStart = r;
        }
        var packed = new Dictionary<int, int>();
        var v = new List<Vec3>();
        var n = new List<Vec3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        foreach ((int from, int to) in spans)
        {
            Strip(tris, Pack(from), Pack(to));
        }
        var mesh = new Mesh("route strip") { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. tris] };
        FaceUp(mesh);
        mesh.RecalculateBounds();
        return mesh;

        int Pack(int row)
        {
            if (packed.TryGetValue(row, out int first)) return first;
            packed[row] = first = v.Count;
            for (int k = 0; k <= Across; k++)
            {
                int i = rows[row].First + k;
                v.Add(full.Vertices[i]);
                n.Add(full.Normals[i]);
                uv.Add(full.Uv[i]);
            }
            return first;
        }
    }

    // whether every row strictly between two rows lies on the straight strip from one to the other
    private static bool Between(Mesh full, List<(int First, float At, bool StartsRun)> rows, int from, int to)
    {
        float span = rows[to].At - rows[from].At;
        if (!(span > 0f)) return false;
        for (int r = from + 1; r < to; r++)
        {
            float t = (rows[r].At - rows[from].At) / span;
            for (int k = 0; k <= Across; k++)
            {
                int a = rows[from].First + k, b = rows[to].First + k, i = rows[r].First + k;
                if (Vec3.Distance(Vec3.Lerp(full.Vertices[a], full.Vertices[b], t), full.Vertices[i]) > ThinPosition) return false;
                if (Vec3.Distance(Vec3.Lerp(full.Normals[a], full.Normals[b], t), full.Normals[i]) > ThinNormal) return false;
            }
        }
        return true;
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
