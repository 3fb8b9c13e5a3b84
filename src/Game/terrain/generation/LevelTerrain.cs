using System.Numerics;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A level's ground as a height field: a flat road bed along the route spline (at the route's
/// own height), seeded hills beside it, and shapes along the route (valleys, banks, ramp beds,
/// pool basins). Builds its mesh for the filter on its object and a narrower collider around the
/// route. Tinted per vertex by height and slope. The object sits at the level's origin, unrotated.
/// </summary>
public sealed class LevelTerrain : Behaviour
{
    public List<Vec3> Route = [new(0, 0, 0), new(0, 0, 100)];
    public List<TerrainShape> Shapes = [];

    /// <summary>Grid size (x, z) and its centre on the ground.</summary>
    public Vector2 Size = new(300, 300);
    public Vector2 Center = new(0, 50);
    public float CellSize = 2.5f;

    /// <summary>Half width of the flat road bed, and the width over which it blends into the hills.</summary>
    public float RoadHalfWidth = 5f;
    public float Shoulder = 8f;

    /// <summary>Seeded hills: height, metres per noise cell, and a rise with distance from the route.</summary>
    public float HillHeight = 6f;
    public float HillScale = 45f;
    public float Rise = 0f;
    public float RiseDistance = 80f;
    public int Seed = 1;

    /// <summary>Width of the band along the grid's border over which the ground settles to height 0.</summary>
    public float BorderFade = 30f;

    /// <summary>Collider reaches this far beyond the route's bounding box.</summary>
    public float ColliderMargin = 45f;

    /// <summary>Metres per texture repeat.</summary>
    public float UvTile = 6f;

    /// <summary>Vertex tints: low ground, high ground (HighAt above the road) and steep slopes.</summary>
    public Rgba LowTint = Rgba.White;
    public Rgba HighTint = Rgba.White;
    public Rgba SlopeTint = new(0.8f, 0.78f, 0.74f);
    public float HighAt = 12f;

    private HeightGrid? _grid;
    private RouteSpline? _spline;

    public RouteSpline Spline => _spline ??= MakeSpline();

    // a route the level file got wrong is reported and replaced by a short straight one, so the level still loads
    private RouteSpline MakeSpline()
    {
        if (Route.Count >= 2 && Route.Zip(Route.Skip(1)).Any(p => new Vector2(p.First.X - p.Second.X, p.First.Z - p.Second.Z).LengthSquared() > 1e-6f))
            return new RouteSpline(Route);
        Log.Error($"LevelTerrain on {Name}: the route needs at least two points apart on the ground; a straight one along +z stands in.");
        return new RouteSpline([new Vec3(0, 0, 0), new Vec3(0, 0, 100)]);
    }

    protected override void Awake() => EnsureBuilt();

    /// <summary>Ground height at a world ground position (the grid's edge height beyond it).</summary>
    public float HeightAt(float x, float z)
    {
        HeightGrid grid = EnsureBuilt();
        Vec3 p = Transform.Position;
        return grid.HeightAt(x - p.X - Center.X, z - p.Z - Center.Y) + p.Y;
    }

    public bool Covers(float x, float z)
    {
        HeightGrid grid = EnsureBuilt();
        Vec3 p = Transform.Position;
        return grid.Contains(x - p.X - Center.X, z - p.Z - Center.Y);
    }

    public HeightGrid EnsureBuilt()
    {
        if (_grid is not null) return _grid;
        if (!(Size.X >= 10f && Size.Y >= 10f && CellSize >= 0.5f))
        {
            Log.Error($"LevelTerrain on {Name}: size {Size} or cell size {CellSize} is unusable; 100 m square on 2 m cells stands in.");
            Size = new Vector2(100f, 100f);
            CellSize = 2f;
        }
        MeshFilter? filter = GetComponent<MeshFilter>();
        MeshCollider? collider = GetComponent<MeshCollider>();
        string key = TerrainBuildCache.KeyOf(this, collider is not null);
        PreparedData? prepared = TerrainPreparedData.Current;
        string? preparedKey = prepared is null ? null : TerrainPreparedData.KeyOf(key);
        // built before in this run, else by this build in an earlier run (the user's cache)
        if (!TerrainBuildCache.TryGet(key, out TerrainBuildCache.Built? built) && prepared is not null && TerrainPreparedData.TryRead(prepared, preparedKey!, out built))
            TerrainBuildCache.Add(key, built);
        if (built is not null)
        {
            _grid = built.Grid;
            if (filter is not null) filter.SharedMesh = built.Visual;
            if (collider is not null) collider.SharedMesh = built.Collider;
            return _grid;
        }
        int rx = Math.Clamp((int)MathF.Round(Size.X / CellSize) + 1, 2, 1024);
        int rz = Math.Clamp((int)MathF.Round(Size.Y / CellSize) + 1, 2, 1024);
        var grid = new HeightGrid(Size, rx, rz);
        RouteSpline route = Spline;
        // the route's height under each sample is kept for the tint, which would project it again
        // samples are independent of each other, so rows are filled in parallel (same result on any thread count)
        float[] routeHeights = new float[grid.Heights.Length];
        Parallel.For(0, rz, z =>
        {
            for (int x = 0; x < rx; x++)
            {
                Vec3 p = grid.SamplePosition(x, z);
                grid.Heights[x + z * rx] = Height(route, p.X + Center.X, p.Z + Center.Y, out routeHeights[x + z * rx]);
            }
        });
        _grid = grid;

        Mesh visual = Offset(grid.ToMesh("terrain", UvTile, (x, z) => Tint(grid, x, z, routeHeights[x + z * rx])));
        Mesh? ground = null;
        (int x0, int z0, int x1, int z1) window = ColliderWindow(grid, route);
        if (collider is not null)
            collider.SharedMesh = ground = Offset(grid.ToMesh("terrain collider", UvTile, null, window.x0, window.z0, window.x1, window.z1));
        // normals stay the full grid's; only the drawn triangles get coarser away from where the truck can drive
        visual.Triangles = TerrainDetail.Triangles(grid, visual.Colors!, collider is not null ? WindowDistances(grid, window) : RouteDistances(grid, route));
        if (filter is not null) filter.SharedMesh = visual;
        var made = new TerrainBuildCache.Built(grid, visual, ground);
        TerrainBuildCache.Add(key, made);
        if (prepared is not null) TerrainPreparedData.Write(prepared, preparedKey!, made);
        return grid;
    }

    /// <summary>The terrain height at a ground point in the terrain's own space.</summary>
    internal float Height(RouteSpline route, float x, float z) => Height(route, x, z, out _);

    private float Height(RouteSpline route, float x, float z, out float routeY)
    {
        (float s, float d, routeY) = route.Project(x, z);
        float ad = MathF.Abs(d);
        float road = routeY;
        float natural = HillHeight * (ValueNoise.Fractal(x / HillScale, z / HillScale, Seed, 4) - 0.35f) * 1.6f;
        float edge = RoadHalfWidth + Shoulder;
        natural += Rise * Smooth(edge, edge + RiseDistance, ad);
        foreach (TerrainShape shape in Shapes)
        {
            float along = Window(shape, s);
            if (along <= 0f) continue;
            switch (shape.Kind)
            {
                case TerrainShapeKind.Valley:
                    natural += shape.Height * along * Smooth(edge, edge + shape.Width, ad);
                    break;
                case TerrainShapeKind.Bank:
                    natural += shape.Height * along * Smooth(edge, edge + shape.Width, d * MathF.Sign(shape.Side == 0 ? 1 : shape.Side));
                    break;
                case TerrainShapeKind.RampBed:
                    road += shape.Height * along * (1f - Smooth(shape.Width * 0.5f, shape.Width * 0.5f + Shoulder * 2f, ad));
                    break;
                case TerrainShapeKind.PoolBasin:
                    float across = 1f - Smooth(shape.Width * 0.5f - MathF.Max(shape.Fade, 0.01f), shape.Width * 0.5f, ad);
                    road -= shape.Height * along * across;
                    break;
            }
        }
        float h = road + natural * Smooth(RoadHalfWidth, edge, ad);
        // the border settles to level ground, where the horizon's apron takes over
        float border = MathF.Min(Size.X * 0.5f - MathF.Abs(x - Center.X), Size.Y * 0.5f - MathF.Abs(z - Center.Y));
        return h * Smooth(0f, BorderFade, border);
    }

    // 0..1 along the route: fades in over Fade from From, out over EndFade to To
    private static float Window(TerrainShape shape, float s)
    {
        if (s <= shape.From || s >= shape.To) return 0f;
        float fadeOut = shape.EndFade > 0f ? shape.EndFade : shape.Fade;
        float inT = shape.Fade > 0f ? Smooth(0f, shape.Fade, s - shape.From) : 1f;
        float outT = fadeOut > 0f ? Smooth(0f, fadeOut, shape.To - s) : 1f;
        return MathF.Min(inT, outT);
    }

    private static float Smooth(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / MathF.Max(b - a, 1e-4f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private Rgba Tint(HeightGrid grid, int x, int z, float routeY)
    {
        int rx = grid.ResolutionX, rz = grid.ResolutionZ;
        float[] h = grid.Heights;
        float hx = h[Math.Min(x + 1, rx - 1) + z * rx] - h[Math.Max(x - 1, 0) + z * rx];
        float hz = h[x + Math.Min(z + 1, rz - 1) * rx] - h[x + Math.Max(z - 1, 0) * rx];
        float slope = MathF.Sqrt(hx * hx + hz * hz) / (2f * grid.CellX);
        Vec3 p = grid.SamplePosition(x, z);
        Rgba c = Rgba.Lerp(LowTint, HighTint, (p.Y - routeY) / MathF.Max(HighAt, 0.1f));
        c = Rgba.Lerp(c, SlopeTint, Math.Clamp((slope - 0.35f) * 2f, 0f, 1f));
        float grain = 0.9f + 0.2f * ValueNoise.Sample(p.X / 7f, p.Z / 7f, Seed + 5);
        return new Rgba(c.R * grain, c.G * grain, c.B * grain, 1f);
    }

    private (int, int, int, int) ColliderWindow(HeightGrid grid, RouteSpline route)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (float s = 0f; s <= route.Length; s += 2f)
        {
            Vec3 p = route.PointAt(s);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float m = ColliderMargin;
        int Col(float wx) => (int)MathF.Floor((wx - Center.X + Size.X * 0.5f) / grid.CellX);
        int Row(float wz) => (int)MathF.Floor((wz - Center.Y + Size.Y * 0.5f) / grid.CellZ);
        return (Col(minX - m), Row(minZ - m), Col(maxX + m) + 1, Row(maxZ + m) + 1);
    }

    /// <summary>A block's least ground distance from the collider's window (the truck can drive anywhere on it).</summary>
    private static Func<int, int, int, int, float> WindowDistances(HeightGrid grid, (int X0, int Z0, int X1, int Z1) window)
    {
        int wx0 = Math.Clamp(window.X0, 0, grid.ResolutionX - 1), wx1 = Math.Clamp(window.X1, 0, grid.ResolutionX - 1);
        int wz0 = Math.Clamp(window.Z0, 0, grid.ResolutionZ - 1), wz1 = Math.Clamp(window.Z1, 0, grid.ResolutionZ - 1);
        return (x0, z0, x1, z1) =>
        {
            float dx = MathF.Max(MathF.Max(wx0 - x1, x0 - wx1), 0) * grid.CellX;
            float dz = MathF.Max(MathF.Max(wz0 - z1, z0 - wz1), 0) * grid.CellZ;
            return MathF.Sqrt(dx * dx + dz * dz);
        };
    }

    /// <summary>A block's least ground distance from the route, from its sample columns and rows.</summary>
    private Func<int, int, int, int, float> RouteDistances(HeightGrid grid, RouteSpline route)
    {
        var points = new List<Vector2>();
        for (float s = 0f; s < route.Length; s += 2f) points.Add(new Vector2(route.PointAt(s).X, route.PointAt(s).Z));
        Vec3 end = route.PointAt(route.Length);
        points.Add(new Vector2(end.X, end.Z));
        float left = Center.X - Size.X * 0.5f, back = Center.Y - Size.Y * 0.5f;
        return (x0, z0, x1, z1) =>
        {
            float minX = left + x0 * grid.CellX, maxX = left + x1 * grid.CellX;
            float minZ = back + z0 * grid.CellZ, maxZ = back + z1 * grid.CellZ;
            float nearest = float.MaxValue;
            foreach (Vector2 p in points)
            {
                float dx = MathF.Max(MathF.Max(minX - p.X, 0f), p.X - maxX);
                float dz = MathF.Max(MathF.Max(minZ - p.Y, 0f), p.Y - maxZ);
                nearest = MathF.Min(nearest, dx * dx + dz * dz);
            }
            return MathF.Sqrt(nearest);
        };
    }

    // the grid is centred on its own origin; the terrain's space has it at Center
    private Mesh Offset(Mesh mesh)
    {
        Vec3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vec3(v[i].X + Center.X, v[i].Y, v[i].Z + Center.Y);
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }
}
