namespace Trailhaul.Platform.Core;

/// <summary>Axis-aligned box given by its minimum and maximum corners.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Min;
    public Vec3 Max;

    public Bounds(Vec3 center, Vec3 size)
    {
        Vec3 half = size * 0.5f;
        Min = center - half;
        Max = center + half;
    }

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new() { Min = min, Max = max };

    public readonly Vec3 Center => (Min + Max) * 0.5f;
    public readonly Vec3 Size => Max - Min;
    public readonly Vec3 Extents => (Max - Min) * 0.5f;

    public readonly bool Contains(Vec3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public void Encapsulate(Vec3 p)
    {
        Min = Vec3.Min(Min, p);
        Max = Vec3.Max(Max, p);
    }

    public void Encapsulate(Bounds b)
    {
        Min = Vec3.Min(Min, b.Min);
        Max = Vec3.Max(Max, b.Max);
    }

    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Clamp(p, Min, Max);

    public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(min {Min}, max {Max})";
}
