using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// How to paint a tiling ground texture: a fractal-noise blend of two colours, optional stones
/// (cells of a wrapping jittered lattice with darker joints), stripes (ripples, ruts) and speckles.
/// </summary>
public sealed class GroundTextureSpec
{
    public int Size = 256;
    public int Seed = 1;
    public Rgba Dark = new(0.3f, 0.3f, 0.3f);
    public Rgba Light = new(0.6f, 0.6f, 0.6f);

    /// <summary>Noise lattice cells across the tile (whole, so the tile wraps).</summary>
    public int Scale = 6;
    public int Octaves = 4;

    /// <summary>Pushes the noise away from its middle (1 = as is).</summary>
    public float Contrast = 1f;

    /// <summary>Stones per tile side (0 = none), their colour range and the share of a cell their joint takes.</summary>
    public int Stones;
    public Rgba StoneDark = new(0.35f, 0.35f, 0.35f);
    public Rgba StoneLight = new(0.6f, 0.6f, 0.6f);
    public float StoneJoint = 0.12f;

    /// <summary>Stripes across v (0 = none), how much they darken and how far noise bends them.</summary>
    public int Stripes;
    public float StripeStrength = 0.2f;
    public float StripeWobble = 0.3f;

    public List<SpeckleLayer> Speckles = [];
}

/// <summary>Single pixels (or small blots) of one colour sprinkled over the tile.</summary>
public sealed class SpeckleLayer
{
    public Rgba Color = Rgba.White;

    /// <summary>Share of pixels that get a speckle, 0..1.</summary>
    public float Amount = 0.02f;
    public float Opacity = 1f;
}
