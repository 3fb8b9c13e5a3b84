namespace Trailhaul.Platform.Core;

/// <summary>Axis-aligned box given by its minimum and maximum corners.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>Minimum corner.</summary>
    public Vec3 Min;
    /// <summary>Maximum corner.</summary>
    public Vec3 Max;

    /// <summary>Box centred on <paramref name="center"/> with full edge lengths <paramref name="size"/>.</summary>
    /// <param name="center">Centre point.</param>
    /// <param name="size">Full edge lengths, not half.</param>
    public Bounds(Vec3 center, Vec3 size)
    {
        Vec3 half = size * 0.5f;
        Min = center - half;
        Max = center + half;
    }

    /// <summary>Box from its two corners; the caller keeps min at or below max on every axis.</summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new() { Min = min, Max = max };

    /// <summary>Midpoint of the box.</summary>
    public readonly Vec3 Center => (Min + Max) * 0.5f;
    /// <summary>Full edge lengths.</summary>
    public readonly Vec3 Size => Max - Min;
    /// <summary>Half edge lengths.</summary>
    public readonly Vec3 Extents => (Max - Min) * 0.5f;

    /// <summary>Whether the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vec3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vec3 p)
    {
        Min = Vec3.Min(Min, p);
        Max = Vec3.Max(Max, p);
    }

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds b)
    {
        Min = Vec3.Min(Min, b.Min);
        Max = Vec3.Max(Max, b.Max);
    }

    /// <summary>The point inside or on the box nearest to <paramref name="p"/>.</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => Vec3.Clamp(p, Min, Max);

    /// <summary>Exact corner equality.</summary>
    public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    /// <summary>Exact corner equality with a boxed <see cref="Bounds"/>.</summary>
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    /// <summary>Hash of both corners.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    /// <summary>Exact corner equality.</summary>
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    /// <summary>Any corner differs.</summary>
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    /// <summary>Both corners, for logs.</summary>
    public override readonly string ToString() => $"Bounds(min {Min}, max {Max})";
}
