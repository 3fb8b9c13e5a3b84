using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Places props from a seed along the terrain's route and out towards the horizon, keeping a band
/// around the route and a few spots (x, z, radius) clear. Props far from the route cast no shadows,
/// which keeps the shadow pass to what the play camera sees up close.
/// </summary>
public sealed class PropScatter : Behaviour
{
    public LevelTerrain? Terrain;
    public int Seed = 1;

    /// <summary>No prop closer than this to the route's centre line.</summary>
    public float ClearBand = 9f;
    public List<Vec3> ClearSpots = [];
    public List<ScatterSet> Sets = [];
    public float ShadowsWithin = 30f;

    protected override void Awake()
    {
        if (Terrain is null)
        {
            Log.Error($"PropScatter on {Name} has no terrain to stand on.");
            return;
        }
        var random = new Random(Seed);
        foreach (ScatterSet set in Sets)
        {
            if (set.Prop is null) continue;
            foreach ((Vec3 position, float heading, float scale) in Placements(Terrain, set, random)) Place(set.Prop, position, heading, scale);
        }
    }

    /// <summary>Where the props of one set go: ground position, heading in degrees, scale.</summary>
    internal List<(Vec3, float, float)> Placements(LevelTerrain terrain, ScatterSet set, Random random)
    {
        RouteSpline route = terrain.Spline;
        float from = set.From, to = set.To > 0f ? set.To : route.Length;
        var result = new List<(Vec3, float, float)>();
        if (set.Spacing > 0f)
        {
            for (float s = from; s <= to; s += set.Spacing)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    if (set.Side != 0 && side != set.Side) continue;
                    Vec3 p = route.PointAt(s) + route.RightAt(s) * (side * set.Near);
                    float heading = Heading(route.TangentAt(s));
                    TryAdd(terrain, set, p, heading, 1f, result);
                }
            }
            return result;
        }
        int tries = set.Count * 4;
        for (int i = 0; i < tries && result.Count < set.Count; i++)
        {
            float s = Lerp(from - set.Beyond, to + set.Beyond, (float)random.NextDouble());
            int side = set.Side != 0 ? set.Side : (random.NextDouble() < 0.5 ? -1 : 1);
            float d = Lerp(set.Near, set.Far, (float)random.NextDouble());
            float scale = Lerp(set.MinScale, set.MaxScale, (float)random.NextDouble());
            float spin = (float)random.NextDouble() * 360f;
            // past the ends the route runs on straight
            float sc = Math.Clamp(s, 0f, route.Length);
            Vec3 p = route.PointAt(sc) + route.TangentAt(sc) * (s - sc) + route.RightAt(sc) * (side * d);
            float heading = set.FaceRoute ? Heading(route.RightAt(sc) * -side) : spin;
            TryAdd(terrain, set, p, heading, scale, result);
        }
        return result;
    }

    private void TryAdd(LevelTerrain terrain, ScatterSet set, Vec3 p, float heading, float scale, List<(Vec3, float, float)> into)
    {
        if (!terrain.Covers(p.X, p.Z)) return;
        (_, float side, _) = terrain.Spline.Project(p.X, p.Z);
        if (MathF.Abs(side) < ClearBand) return;
        foreach (Vec3 spot in ClearSpots)
        {
            float dx = p.X - spot.X, dz = p.Z - spot.Y;
            if (dx * dx + dz * dz < spot.Z * spot.Z) return;
        }
        p.Y = terrain.HeightAt(p.X, p.Z) - set.Sink;
        into.Add((p, heading, scale));
    }

    private void Place(Template prop, Vec3 position, float heading, float scale)
    {
        GameObject o = Instantiate(prop, position, QuatUtil.Euler(0f, heading, 0f), Transform);
        o.Transform.LocalScale = new Vec3(scale, scale, scale);
        (_, float side, _) = Terrain!.Spline.Project(position.X, position.Z);
        if (MathF.Abs(side) <= ShadowsWithin) return;
        foreach (MeshRenderer r in o.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
    }

    private static float Heading(Vec3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
