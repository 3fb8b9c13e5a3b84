using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// How to paint a tiling ground texture: a fractal-noise blend of two colours, optional stones
/// (cells of a wrapping jittered lattice with darker joints), stripes (ripples, ruts) and speckles.
/// </summary>
public sealed class GroundTextureSpec
{
    /// <summary>Edge length of the square tile in pixels.</summary>
    public int Size = 256;
    /// <summary>Seed of the noise, stones and speckles.</summary>
    public int Seed = 1;
    /// <summary>Colour where the noise is lowest.</summary>
    public Rgba Dark = new(0.3f, 0.3f, 0.3f);
    /// <summary>Colour where the noise is highest.</summary>
    public Rgba Light = new(0.6f, 0.6f, 0.6f);

    /// <summary>Noise lattice cells across the tile (whole, so the tile wraps).</summary>
    public int Scale = 6;
    /// <summary>Noise layers, each at twice the frequency of the last.</summary>
    public int Octaves = 4;

    /// <summary>Pushes the noise away from its middle (1 = as is).</summary>
    public float Contrast = 1f;

    /// <summary>Stones per tile side (0 = none), their colour range and the share of a cell their joint takes.</summary>
    public int Stones;
    /// <summary>Colour of the darkest stones.</summary>
    public Rgba StoneDark = new(0.35f, 0.35f, 0.35f);
    /// <summary>Colour of the lightest stones.</summary>
    public Rgba StoneLight = new(0.6f, 0.6f, 0.6f);
    /// <summary>Share of a stone cell taken by its joint.</summary>
    public float StoneJoint = 0.12f;

    /// <summary>Stripes across v (0 = none), how much they darken and how far noise bends them.</summary>
    public int Stripes;
    /// <summary>How much a stripe darkens, 0..1.</summary>
    public float StripeStrength = 0.2f;
    /// <summary>How far noise bends the stripes.</summary>
    public float StripeWobble = 0.3f;

    /// <summary>Speckle layers painted over the rest, in order.</summary>
    public List<SpeckleLayer> Speckles = [];
}

/// <summary>Single pixels (or small blots) of one colour sprinkled over the tile.</summary>
public sealed class SpeckleLayer
{
    /// <summary>Colour of the speckles.</summary>
    public Rgba Color = Rgba.White;

    /// <summary>Share of pixels that get a speckle, 0..1.</summary>
    public float Amount = 0.02f;
    /// <summary>How much a speckle covers what is below, 0..1.</summary>
    public float Opacity = 1f;
}
