namespace Trailhaul.Game.Terrain;

/// <summary>
/// One dent over a vertex array: vertices within range of the origin move by an amount that falls
/// off with squared distance, in a direction blended between "away from the impact" and
/// "horizontally towards the body's axis". Runs in place and allocates nothing.
/// </summary>
internal readonly struct DentKernel
{
    private readonly Vec3 _origin;
    private readonly float _maxAmount;
    private readonly float _sqrRange;
    private readonly float _blend;
    private readonly Vec3 _bodyPosition;
    private readonly Quat _toBody;

    /// <param name="maxAmount">Displacement at the origin (force × max move).</param>
    /// <param name="blend">0..1 towards the body's axis.</param>
    /// <param name="toBody">Inverse of the body's world rotation.</param>
    public DentKernel(Vec3 origin, float maxAmount, float sqrRange, float blend, Vec3 bodyPosition, Quat toBody)
    {
        _origin = origin;
        _maxAmount = maxAmount;
        _sqrRange = sqrRange;
        _blend = blend;
        _bodyPosition = bodyPosition;
        _toBody = toBody;
    }

    /// <summary>NaN-safe clamp: anything not above 0 (NaN included) is 0.</summary>
    public static float Clamp01(float x) => x > 0f ? (x < 1f ? x : 1f) : 0f;

    /// <summary>
    /// Dents vertices placed in the world by scale, then rotation and position. The scale is the
    /// body's, whichever mesh this is; the displacement is turned into the body's frame.
    /// </summary>
    /// <param name="moved">Gets bit 1 set for each vertex that moved (as long as the vertex array, or empty).</param>
    /// <returns>How many vertices moved.</returns>
    public int Apply(Span<Vec3> vertices, Vec3 scale, Vec3 position, Quat rotation, Span<byte> moved = default)
    {
        if (!(_maxAmount > 0f) || !(_sqrRange > 0f)) return 0;
        int count = 0;
        // Rotation keeps lengths, so the range test runs on scaled local vertices against the
        // origin brought into the mesh's frame; only vertices in range need their world place.
        Vec3 localOrigin = Vec3.Transform(_origin - position, Quat.Inverse(rotation));
        for (int i = 0; i < vertices.Length; i++)
        {
            Vec3 scaled = vertices[i] * scale;
            Vec3 local = scaled - localOrigin;
            float d2 = local.LengthSquared();
            if (!(d2 < _sqrRange)) continue;
            Vec3 d = Vec3.Transform(local, rotation);
            Vec3 w = _origin + d;
            if (!TryDirection(w, d, d2, out Vec3 dir)) continue;
            float amount = _maxAmount * (1f - d2 / _sqrRange);
            vertices[i] += Vec3.Transform(dir * amount, _toBody);
            if (i < moved.Length) moved[i] |= DentNormals.Moved;
            count++;
        }
        return count;
    }

    private bool TryDirection(Vec3 w, Vec3 d, float d2, out Vec3 dir)
    {
        Vec3 away;
        if (d2 > 1e-12f) away = d / MathF.Sqrt(d2);
        else
        {
            // A vertex right at the impact point has no "away"; push it towards the body's centre.
            Vec3 inward = _bodyPosition - w;
            float l2 = inward.LengthSquared();
            if (!(l2 > 1e-12f)) { dir = default; return false; }
            away = inward / MathF.Sqrt(l2);
        }
        if (_blend <= 0f) { dir = away; return true; }

        Vec3 toCentre = new(_bodyPosition.X - w.X, 0f, _bodyPosition.Z - w.Z);
        float c2 = toCentre.LengthSquared();
        // On the body's vertical axis there is nothing to turn towards.
        if (!(c2 > 1e-12f)) { dir = away; return true; }
        toCentre /= MathF.Sqrt(c2);
        dir = _blend >= 1f ? toCentre : Slerp(away, toCentre, _blend);
        return true;
    }

    /// <summary>Spherical interpolation between unit vectors; opposite vectors turn about a perpendicular axis.</summary>
    internal static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        float dot = Math.Clamp(Vec3.Dot(a, b), -1f, 1f);
        Vec3 ortho = b - a * dot;
        float o2 = ortho.LengthSquared();
        if (!(o2 > 1e-12f))
        {
            if (dot > 0f) return a;
            ortho = Vec3.Cross(a, MathF.Abs(a.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX);
            o2 = ortho.LengthSquared();
        }
        ortho /= MathF.Sqrt(o2);
        float angle = MathF.Acos(dot) * t;
        return Vec3.Normalize(a * MathF.Cos(angle) + ortho * MathF.Sin(angle));
    }
}
