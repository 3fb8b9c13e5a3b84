using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// The properties each known shader offers, with their defaults. A material made for a shader
/// starts with these, so reading a property the shader declares works before anything is set.
/// </summary>
public static class ShaderCatalog
{
    /// <summary>Lit shader with main colour and texture, emission, tint, detail maps and glossiness.</summary>
    public const string Standard = "Standard";
    /// <summary>Shader without lighting: colour, texture and tint.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Billboard particle shader: tint and texture.</summary>
    public const string Particles = "Particles";

    private static readonly Dictionary<string, MaterialProperty[]> Declared = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static ShaderCatalog()
    {
        Register(Standard,
            ColorProp("_Color", Rgba.White),
            TextureProp("_MainTex"),
            ColorProp("_EmissionColor", Rgba.Black),
            ColorProp("_TintColor", Rgba.White),
            TextureProp("_DetailAlbedoMap"),
            TextureProp("_DetailNormalMap"),
            FloatProp("_DetailNormalMapScale", 1f),
            FloatProp("_Glossiness", 0.3f));
        Register(Unlit,
            ColorProp("_Color", Rgba.White),
            TextureProp("_MainTex"),
            ColorProp("_TintColor", Rgba.White));
        Register(Particles,
            ColorProp("_TintColor", Rgba.White),
            TextureProp("_MainTex"));
    }

    /// <summary>Declares (or redeclares) a shader's properties.</summary>
    public static void Register(string shaderName, params MaterialProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        lock (Gate) Declared[shaderName] = (MaterialProperty[])properties.Clone();
    }

    /// <summary>Whether the shader's properties have been declared.</summary>
    public static bool IsKnown(string shaderName)
    {
        lock (Gate) return Declared.ContainsKey(shaderName);
    }

    // replaced whole on registration, so the renderer reads it each frame without a lock
    private static volatile Dictionary<string, Func<Material, bool>> _drawsNothing = new(StringComparer.Ordinal);

    /// <summary>
    /// Declares when a material of the shader draws nothing at all (its fragment stage discards
    /// every fragment for those property values), so renderers may skip the draw. Register at start-up.
    /// </summary>
    /// <param name="shaderName">The shader the test is for.</param>
    /// <param name="drawsNothing">True for property values that leave the screen untouched; runs per draw, so it must not allocate.</param>
    public static void RegisterDrawsNothing(string shaderName, Func<Material, bool> drawsNothing)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentNullException.ThrowIfNull(drawsNothing);
        lock (Gate) _drawsNothing = new Dictionary<string, Func<Material, bool>>(_drawsNothing, StringComparer.Ordinal) { [shaderName] = drawsNothing };
    }

    /// <summary>Whether the material, as its properties stand, draws nothing (see <see cref="RegisterDrawsNothing"/>).</summary>
    public static bool DrawsNothing(Material material)
    {
        Dictionary<string, Func<Material, bool>> tests = _drawsNothing;
        return tests.Count != 0 && tests.TryGetValue(material.Shader, out Func<Material, bool>? test) && test(material);
    }

    internal static MaterialProperty[] DefaultsOf(string shaderName)
    {
        lock (Gate) return Declared.TryGetValue(shaderName, out MaterialProperty[]? p) ? p : [];
    }

    /// <summary>A number property entry for declaring a shader.</summary>
    public static MaterialProperty FloatProp(string name, float value)
        => new() { Id = ShaderProperty.ToId(name), Kind = MaterialPropertyKind.Float, Value = new Vector4(value, 0, 0, 0) };

    /// <summary>A colour property entry for declaring a shader.</summary>
    public static MaterialProperty ColorProp(string name, Rgba value)
        => new() { Id = ShaderProperty.ToId(name), Kind = MaterialPropertyKind.Color, Value = new Vector4(value.R, value.G, value.B, value.A) };

    /// <summary>A vector property entry for declaring a shader.</summary>
    public static MaterialProperty VectorProp(string name, Vector4 value)
        => new() { Id = ShaderProperty.ToId(name), Kind = MaterialPropertyKind.Vector, Value = value };

    /// <summary>A texture property entry (no texture, zero offset, unit tiling) for declaring a shader.</summary>
    public static MaterialProperty TextureProp(string name)
        => new() { Id = ShaderProperty.ToId(name), Kind = MaterialPropertyKind.Texture, TextureScale = Vector2.One };
}
