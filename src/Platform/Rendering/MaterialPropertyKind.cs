namespace Trailhaul.Platform.Rendering;

/// <summary>What a material property's value holds.</summary>
public enum MaterialPropertyKind : byte
{
    /// <summary>A single number.</summary>
    Float,
    /// <summary>An RGBA colour.</summary>
    Color,
    /// <summary>A four-component vector.</summary>
    Vector,
    /// <summary>A texture with offset and tiling.</summary>
    Texture,
}
