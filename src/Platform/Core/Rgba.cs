namespace Trailhaul.Platform.Core;

/// <summary>A colour of four floats, each 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Rgba White = new(1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static readonly Rgba Black = new(0f, 0f, 0f);
    /// <summary>Transparent black.</summary>
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);
    /// <summary>Opaque red.</summary>
    public static readonly Rgba Red = new(1f, 0f, 0f);
    /// <summary>Opaque green.</summary>
    public static readonly Rgba Green = new(0f, 1f, 0f);
    /// <summary>Opaque blue.</summary>
    public static readonly Rgba Blue = new(0f, 0f, 1f);
    /// <summary>Opaque yellow.</summary>
    public static readonly Rgba Yellow = new(1f, 0.92f, 0.016f);
    /// <summary>Opaque mid grey.</summary>
    public static readonly Rgba Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Channel by channel, as the generated equality (NaN equals NaN), but without the
    /// default comparer, whose creation at the first comparison would allocate in play.</summary>
    /// <param name="other">The colour to compare with.</param>
    public bool Equals(Rgba other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    /// <summary>Hash of the four channels.</summary>
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Blend of a and b; t is clamped to [0, 1].</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Blend of a and b; t may leave [0, 1].</summary>
    public static Rgba LerpUnclamped(Rgba a, Rgba b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise product (tinting).</summary>
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every channel, alpha included, times s.</summary>
    public static Rgba operator *(Rgba a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Rgba color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
