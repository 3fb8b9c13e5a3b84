using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>One named value of a material. Colours and vectors share <see cref="Value"/>; a float is its X.</summary>
public struct MaterialProperty
{
    /// <summary>Property id from <see cref="ShaderProperty.ToId"/>.</summary>
    public int Id;
    /// <summary>What the value holds.</summary>
    public MaterialPropertyKind Kind;
    /// <summary>The value: a number in X, a colour as RGBA, or a vector.</summary>
    public Vector4 Value;
    /// <summary>The texture of a texture property; null when unset.</summary>
    public Texture? Texture;
    /// <summary>Offset of a texture property in texture coordinates.</summary>
    public Vector2 TextureOffset;
    /// <summary>Tiling of a texture property.</summary>
    public Vector2 TextureScale;

    /// <summary>The property's name.</summary>
    public readonly string Name => ShaderProperty.NameOf(Id);
    /// <summary>The value read as a colour.</summary>
    public readonly Rgba AsColor => new(Value.X, Value.Y, Value.Z, Value.W);
    /// <summary>The value read as a number.</summary>
    public readonly float AsFloat => Value.X;
}
