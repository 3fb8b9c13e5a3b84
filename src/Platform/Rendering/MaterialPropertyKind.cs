namespace Trailhaul.Platform.Rendering;

public enum MaterialPropertyKind : byte
{
    Float,
    Color,
    Vector,
    Texture,
}
