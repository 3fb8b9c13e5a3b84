using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Terrain;

/// <summary>
/// A smooth path through control points (Catmull-Rom), kept as a dense polyline with distances
/// along it. Answers where a distance lies, and how far along and to which side a ground point is.
/// Heights ride along: the y of the control points is the path's own height.
/// </summary>
public sealed class RouteSpline
{
    private const float SampleStep = 1f;
    private readonly Vec3[] _points;
    private readonly float[] _distance;
    private const int ChunkSegments = 16;
    private readonly int _chunkCount;
    private readonly ChunkBox[] _boxes;

    /// <summary>A route through the control points (at least two), in order.</summary>
    public RouteSpline(IReadOnlyList<Vec3> controlPoints)
    {
        if (controlPoints.Count < 2) throw new ArgumentException("A route needs at least two points.", nameof(controlPoints));
        var pts = new List<Vec3> { controlPoints[0] };
        for (int i = 0; i + 1 < controlPoints.Count; i++)
        {
            Vec3 p0 = controlPoints[Math.Max(0, i - 1)], p1 = controlPoints[i], p2 = controlPoints[i + 1], p3 = controlPoints[Math.Min(controlPoints.Count - 1, i + 2)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vec3.Distance(p1, p2) / SampleStep));
            for (int k = 1; k <= steps; k++) pts.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        _points = [.. pts];
        _distance = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _distance[i] = _distance[i - 1] + Flat(_points[i] - _points[i - 1]).Length();
        _chunkCount = (_points.Length - 2) / ChunkSegments + 1;
        _boxes = Boxes(_points, _chunkCount);
    }

    /// <summary>Length along the ground (xz).</summary>
    public float Length => _distance[^1];

    /// <summary>The dense polyline the route is kept as (for checks of the projection).</summary>
    internal Vec3[] Points => _points;

    /// <summary>The first control point.</summary>
    public Vec3 Start => _points[0];
    /// <summary>The last control point.</summary>
    public Vec3 End => _points[^1];

    /// <summary>The point at a distance along the route (clamped to its ends).</summary>
    public Vec3 PointAt(float s)
    {
        int i = Segment(s, out float t);
        return Vec3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit ground direction (xz) at a distance along the route.</summary>
    public Vec3 TangentAt(float s)
    {
        int i = Segment(s, out _);
        Vec3 d = Flat(_points[i + 1] - _points[i]);
        return d.LengthSquared() > 1e-12f ? Vec3.Normalize(d) : VecUtil.Forward;
    }

    /// <summary>Unit ground vector to the route's right at a distance (tangent turned clockwise seen from above).</summary>
    public Vec3 RightAt(float s)
    {
        Vec3 t = TangentAt(s);
        return new Vec3(t.Z, 0f, -t.X);
    }

    /// <summary>
    /// The nearest route point to a ground position: its distance along the route, the signed
    /// sideways distance (positive to the right) and the route's height there. Beyond the ends the
    /// distance runs on past 0 or the length, as if the end segments went on straight.
    /// </summary>
    public (float Along, float Side, float Height) Project(float x, float z)
    {
        // a bound on the nearest distance: the squared distance to each chunk's first point
        float bound = float.MaxValue;
        for (int c = 0; c < _chunkCount; c++)
        {
            Vec3 a = _points[c * ChunkSegments];
            float ux = x - a.X, uz = z - a.Z;
            bound = MathF.Min(bound, ux * ux + uz * uz);
        }
        // chunks whose boxes lie farther than the bound cannot hold the nearest segment; the first
        // and last chunks are always searched, as their end segments extend past the box. The
        // margin keeps rounding from skipping a segment that ties the nearest one.
        float skipBeyond = bound * 1.0001f + 1e-4f;
        float best = float.MaxValue, along = 0f, side = 0f, height = 0f;
        int last = _points.Length - 2;
        for (int c = 0; c < _chunkCount; c++)
        {
            int from = c * ChunkSegments, to = Math.Min(last, from + ChunkSegments - 1);
            if (c > 0 && c < _chunkCount - 1)
            {
                ChunkBox box = _boxes[c];
                float ox = MathF.Max(MathF.Max(box.MinX - x, x - box.MaxX), 0f);
                float oz = MathF.Max(MathF.Max(box.MinZ - z, z - box.MaxZ), 0f);
                if (ox * ox + oz * oz > skipBeyond) continue;
            }
            for (int i = from; i <= to; i++)
            {
                Vec3 a = _points[i], b = _points[i + 1];
                float dx = b.X - a.X, dz = b.Z - a.Z;
                float len2 = dx * dx + dz * dz;
                if (len2 < 1e-12f) continue;
                float px = x - a.X, pz = z - a.Z;
                float t = (px * dx + pz * dz) / len2;
                float tc = t;
                if (i > 0 && tc < 0f) tc = 0f;
                if (i < last && tc > 1f) tc = 1f;
                float ex = px - dx * tc, ez = pz - dz * tc;
                float len = MathF.Sqrt(len2);
                // beyond an end, only the sideways part counts, so the ends extend straight
                float sideNow = (px * dz - pz * dx) / len;
                float d2 = (tc < 0f || tc > 1f) ? sideNow * sideNow : ex * ex + ez * ez;
                if (d2 >= best) continue;
                best = d2;
                along = _distance[i] + tc * len;
                side = (tc < 0f || tc > 1f) ? sideNow : MathF.Sign(sideNow) * MathF.Sqrt(d2);
                height = a.Y + (b.Y - a.Y) * Math.Clamp(tc, 0f, 1f);
            }
        }
        return (along, side, height);
    }

    // ground (xz) bounds of the points of each run of segments, so a projection skips far runs
    private static ChunkBox[] Boxes(Vec3[] points, int chunks)
    {
        var boxes = new ChunkBox[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int from = c * ChunkSegments, to = Math.Min(points.Length - 1, from + ChunkSegments);
            var box = new ChunkBox(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (int i = from; i <= to; i++)
            {
                box = new ChunkBox(MathF.Min(box.MinX, points[i].X), MathF.Min(box.MinZ, points[i].Z),
                    MathF.Max(box.MaxX, points[i].X), MathF.Max(box.MaxZ, points[i].Z));
            }
            boxes[c] = box;
        }
        return boxes;
    }

    private readonly record struct ChunkBox(float MinX, float MinZ, float MaxX, float MaxZ);

    private int Segment(float s, out float t)
    {
        s = Math.Clamp(s, 0f, Length);
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= s) lo = mid;
            else hi = mid;
        }
        float span = _distance[hi] - _distance[lo];
        t = span > 1e-6f ? (s - _distance[lo]) / span : 0f;
        return lo;
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    private static Vec3 CatmullRom(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
