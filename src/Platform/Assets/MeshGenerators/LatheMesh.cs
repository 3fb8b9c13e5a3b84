using System.Numerics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets.MeshGenerators;

/// <summary>
/// A profile of (radius, height) points turned around the y axis. Shading is smooth along the
/// profile; a point given twice in a row makes a hard edge there. The surface faces the side the
/// profile has on its right when walked in order (outwards for a profile running up the outside).
/// A point on the axis (radius 0) closes the surface there. A lathe of many segments carries a
/// <see cref="Mesh.ShadowStandIn"/> with fewer, and distant levels (<see cref="Mesh.ForScreenScale"/>)
/// with fewer segments for when a segment would span no more on screen than <see cref="SegmentPixels"/>.
/// </summary>
public static class LatheMesh
{
    /// <summary>Turns a profile of at least 2 points (radius, height in metres) with at least 3 segments around.</summary>
    public static Mesh Create(IReadOnlyList<Vector2> profile, int segments = 24)
    {
        Mesh mesh = Build(profile, segments);
        // A shadow map texel is centimetres wide: a third of the segments draw the same shadow, and
        // their chords lie inside the round, so the lathe never shades itself.
        int shadowSegments = Math.Max(ShadowSegments, segments / 3);
        Mesh? shadow = shadowSegments < segments ? Build(profile, shadowSegments) : null;
        var distant = new List<MeshDetail>();
        float outer = 0f;
        foreach (Vector2 p in profile) outer = MathF.Max(outer, p.X);
        int coarsest = segments;
        foreach (float share in DistantShares)
        {
            int fewer = Math.Max(ShadowSegments, (int)MathF.Round(segments * share));
            if (fewer >= coarsest || outer <= 0f) continue;
            coarsest = fewer;
            // pixels per metre at which one segment of the outer round spans SegmentPixels
            distant.Add(new MeshDetail(Build(profile, fewer), SegmentPixels * fewer / (MathF.Tau * outer)));
        }
        if (shadow is not null || distant.Count > 0) mesh.SetStandIn(null, shadow, [.. distant]);
        return mesh;
    }

    /// <summary>
    /// Longest a segment of a distant level may look on screen, in pixels: a tyre of 28 segments in the
    /// car-choice close-up shows its segments about 6.4 pixels long, and a coarser tyre must look no coarser.
    /// </summary>
    public const float SegmentPixels = 6f;

    // distant levels' segments as shares of the full count
    private static readonly float[] DistantShares = [0.7f, 0.5f];

    private static Mesh Build(IReadOnlyList<Vector2> profile, int segments)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least 2 points.", nameof(profile));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A lathe needs at least 3 segments.");
        foreach (Vector2 p in profile)
        {
            if (!(p.X >= 0f) || !float.IsFinite(p.Y)) throw new ArgumentException($"Profile point {p} needs a radius of 0 or more and a finite height.", nameof(profile));
        }
        var b = new MeshBuilder();
        float total = 0f;
        for (int i = 1; i < profile.Count; i++) total += Vector2.Distance(profile[i - 1], profile[i]);
        float along = 0f;
        // one run of rings per smooth stretch between hard edges
        int runStart = 0;
        for (int i = 1; i <= profile.Count; i++)
        {
            bool end = i == profile.Count || Vector2.DistanceSquared(profile[i], profile[i - 1]) < 1e-12f;
            if (!end) continue;
            along = Run(b, profile, runStart, i - 1, segments, along, total);
            runStart = i;
        }
        return b.ToMesh("Lathe");
    }

    /// <summary>Fewest segments of a lathe's shadow stand-in.</summary>
    public const int ShadowSegments = 8;

    // Rings for profile[first..last], normals averaged from the neighbouring segments of the run.
    private static float Run(MeshBuilder b, IReadOnlyList<Vector2> profile, int first, int last, int segments, float along, float total)
    {
        if (last <= first) return along;
        int stride = segments + 1;
        int start = -1;
        for (int j = first; j <= last; j++)
        {
            Vector2 before = j > first ? SegmentNormal(profile[j - 1], profile[j]) : Vector2.Zero;
            Vector2 after = j < last ? SegmentNormal(profile[j], profile[j + 1]) : Vector2.Zero;
            Vector2 n2 = before + after;
            n2 = n2.LengthSquared() > 1e-12f ? Vector2.Normalize(n2) : SegmentNormal(profile[Math.Max(first, j - 1)], profile[Math.Min(last, j + 1)]);
            if (j > first) along += Vector2.Distance(profile[j - 1], profile[j]);
            float v = total > 0f ? along / total : 0f;
            for (int i = 0; i <= segments; i++)
            {
                float t = i / (float)segments, a = t * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var position = new Vec3(profile[j].X * c, profile[j].Y, profile[j].X * s);
                var normal = new Vec3(n2.X * c, n2.Y, n2.X * s);
                int idx = b.Add(position, normal, new Vector2(t, v));
                if (start < 0) start = idx;
                if (j > first && i > 0) b.Quad(idx - stride - 1, idx - stride, idx, idx - 1);
            }
        }
        return along;
    }

    // the profile's right-hand side in the (radius, height) plane
    private static Vector2 SegmentNormal(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float len = d.Length();
        return len > 1e-9f ? new Vector2(d.Y / len, -d.X / len) : Vector2.Zero;
    }
}
