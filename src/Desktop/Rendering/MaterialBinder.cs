using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Uploads a material's properties into the bound program: values as uniforms, textures to their units.</summary>
internal sealed unsafe class MaterialBinder(TextureCache textures)
{
    private const int UniformFloat = (int)ShaderUniformDataType.Float;
    private const int UniformVec4 = (int)ShaderUniformDataType.Vec4;
    private const int UniformInt = (int)ShaderUniformDataType.Int;

    /// <summary>Sets every property the program uses. The program must be enabled.</summary>
    public void Apply(ShaderProgram program, Material material, int skipSlot = -1)
    {
        ReadOnlySpan<MaterialProperty> props = material.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            ref readonly MaterialProperty p = ref props[i];
            if (p.Kind == MaterialPropertyKind.Texture)
            {
                BindTexture(program, in p, skipSlot);
                continue;
            }
            int loc = program.Location(p.Id);
            if (loc < 0) continue;
            Vector4 v = p.Value;
            // A Float sends just X; the other non-texture kinds send all four components.
            if (p.Kind == MaterialPropertyKind.Float) Rlgl.SetUniform(loc, &v.X, UniformFloat, 1);
            else Rlgl.SetUniform(loc, &v, UniformVec4, 1);
        }
    }

    private void BindTexture(ShaderProgram program, in MaterialProperty p, int skipSlot)
    {
        int loc = program.Location(p.Id);
        int st = program.StLocation(p.Id);
        // Scale and offset, like the on flag below, are sent before the sampler checks, so they
        // still update when the sampler is absent or its slot is skipped.
        if (st >= 0)
        {
            var v = new Vector4(p.TextureScale.X, p.TextureScale.Y, p.TextureOffset.X, p.TextureOffset.Y);
            Rlgl.SetUniform(st, &v, UniformVec4, 1);
        }
        int on = program.OnLocation(p.Id);
        if (on >= 0)
        {
            int set = p.Texture is null ? 0 : 1;
            Rlgl.SetUniform(on, &set, UniformInt, 1);
        }
        if (loc < 0) return;
        int slot = program.SamplerSlot(p.Id);
        // The caller's chosen slot keeps whatever texture it already has bound.
        if (slot == skipSlot) return;
        uint id = p.Texture is null ? Fallback(p.Id) : textures.Resolve(p.Texture);
        Bind(loc, slot, id);
    }

    public static void Bind(int location, int slot, uint textureId)
    {
        // The unit must be made active first, because EnableTexture binds to the active one. The
        // sampler uniform receives the unit number, not the texture id.
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(location, &slot, UniformInt, 1);
    }

    /// <summary>What an unset texture reads as: flat for normal maps, neutral grey for detail maps, else white.</summary>
    private uint Fallback(int id)
    {
        if (id == ShaderProperty.DetailNormalMap) return textures.FlatNormal.Id;
        if (id == ShaderProperty.DetailAlbedoMap) return textures.Grey.Id;
        string name = ShaderProperty.NameOf(id);
        // The match is case-sensitive, so a name with only "normal" in lower case falls through to
        // white.
        if (name.Contains("Normal", StringComparison.Ordinal) || name.Contains("Bump", StringComparison.Ordinal)) return textures.FlatNormal.Id;
        return textures.White.Id;
    }
}
