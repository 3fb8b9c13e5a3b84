using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>One named value of a material. Colours and vectors share <see cref="Value"/>; a float is its X.</summary>
public struct MaterialProperty
{
    public int Id;
    public MaterialPropertyKind Kind;
    public Vector4 Value;
    public Texture? Texture;
    public Vector2 TextureOffset;
    public Vector2 TextureScale;

    public readonly string Name => ShaderProperty.NameOf(Id);
    public readonly Rgba AsColor => new(Value.X, Value.Y, Value.Z, Value.W);
    public readonly float AsFloat => Value.X;
}
