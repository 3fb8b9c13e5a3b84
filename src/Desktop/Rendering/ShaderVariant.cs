using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Features a program is compiled with or without. A software rasteriser runs both sides of a
/// branch on a uniform for every pixel, so an unused feature costs as much as a used one unless it
/// is compiled out. Each feature is a define (1 or 0) named in <see cref="ShaderVariants.Names"/>.
/// </summary>
[Flags]
internal enum ShaderVariant
{
    None = 0,
    /// <summary>The material has a main texture (else its colour alone).</summary>
    MainTexture = 1,
    /// <summary>The material has a detail albedo map.</summary>
    DetailAlbedo = 2,
    /// <summary>The material has a detail normal map.</summary>
    DetailNormal = 4,
    /// <summary>The sun casts a shadow map and the renderer receives shadows.</summary>
    Shadows = 8,
    /// <summary>Point lights reach the object this frame.</summary>
    PointLights = 16,
}

internal static class ShaderVariants
{
    /// <summary>Define names by bit: bit i of a <see cref="ShaderVariant"/> is Names[i].</summary>
    public static readonly string[] Names = ["MAIN_TEXTURE", "DETAIL_ALBEDO", "DETAIL_NORMAL", "SHADOWS", "POINT_LIGHTS"];

    /// <summary>The material's texture features (allocation-free).</summary>
    public static ShaderVariant Of(Material material, bool shadows)
    {
        ShaderVariant v = shadows ? ShaderVariant.Shadows : ShaderVariant.None;
        ReadOnlySpan<MaterialProperty> props = material.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            ref readonly MaterialProperty p = ref props[i];
            if (p.Kind != MaterialPropertyKind.Texture || p.Texture is null) continue;
            if (p.Id == ShaderProperty.MainTex) v |= ShaderVariant.MainTexture;
            else if (p.Id == ShaderProperty.DetailAlbedoMap) v |= ShaderVariant.DetailAlbedo;
            else if (p.Id == ShaderProperty.DetailNormalMap) v |= ShaderVariant.DetailNormal;
        }
        return v;
    }

    /// <summary>The features whose define the source mentions; the rest make no difference to it.</summary>
    public static ShaderVariant UsedBy(string source)
    {
        ShaderVariant used = ShaderVariant.None;
        for (int i = 0; i < Names.Length; i++)
        {
            if (source.Contains(Names[i], StringComparison.Ordinal)) used |= (ShaderVariant)(1 << i);
        }
        return used;
    }

    /// <summary>The defines of one variant, every feature 1 or 0.</summary>
    public static IEnumerable<KeyValuePair<string, int>> Defines(ShaderVariant variant)
    {
        for (int i = 0; i < Names.Length; i++) yield return new(Names[i], ((int)variant >> i) & 1);
    }
}
