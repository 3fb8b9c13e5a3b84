namespace Trailhaul.Platform.Physics;

/// <summary>
/// Splits a body's mass over its wheels so that the weights sum to the mass and balance about the
/// centre of mass (the smallest such split; equal shares when the layout cannot balance).
/// </summary>
internal static class SprungMass
{
    public static void Split(List<WheelCollider> wheels, float mass)
    {
        int n = wheels.Count;
        if (n == 0) return;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        foreach (WheelCollider w in wheels)
        {
            Vec3 p = w.LocalMount;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        // minimal-norm weights w = Aᵀ (A Aᵀ)⁻¹ b for rows [1, x, z] and b = (1, 0, 0)
        double a = n, b = sx, c = sz, d = sxx, e = sxz, f = szz;
        double det = a * (d * f - e * e) - b * (b * f - e * c) + c * (b * e - d * c);
        double scale = Math.Max(1e-9, a * d * f);
        double l0, l1, l2;
        if (Math.Abs(det) > 1e-9 * scale)
        {
            l0 = (d * f - e * e) / det;
            l1 = -(b * f - c * e) / det;
            l2 = (b * e - c * d) / det;
        }
        else
        {
            double det2 = a * d - b * b;
            if (Math.Abs(det2) > 1e-9 * Math.Max(1e-9, a * d))
            {
                l0 = d / det2;
                l1 = -b / det2;
            }
            else
            {
                l0 = 1.0 / n;
                l1 = 0;
            }
            l2 = 0;
        }
        double total = 0;
        Span<double> share = n <= 32 ? stackalloc double[n] : new double[n];
        for (int i = 0; i < n; i++)
        {
            Vec3 p = wheels[i].LocalMount;
            share[i] = Math.Max(0.0, l0 + l1 * p.X + l2 * p.Z);
            total += share[i];
        }
        for (int i = 0; i < n; i++)
        {
            wheels[i].SprungMass = total > 1e-12 ? (float)(mass * share[i] / total) : mass / n;
        }
    }
}
