using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>Authoring utility: puts detail textures on a set of materials, removes them, or shifts them randomly.</summary>
public sealed class OffroadDetailMapApplier : Behaviour, IWarmUp
{
    public Material[] materials = [];
    public Texture? DiffuseMap;
    public Texture? NormalMap;

    /// <summary>
    /// The materials as they look with the detail maps on are made ready with the level (their
    /// programs and textures), so applying them in play compiles nothing.
    /// </summary>
    public void WarmUp()
    {
        if (DiffuseMap is null && NormalMap is null) return;
        RenderWorld world = RenderWorld.Of(Engine.Current);
        foreach (Material material in materials)
        {
            if (material is null) continue;
            var applied = new Material(material);
            applied.SetTexture(ShaderProperty.DetailAlbedoMap, DiffuseMap);
            applied.SetTexture(ShaderProperty.DetailNormalMap, NormalMap);
            world.ShowsLater(applied);
        }
    }

    public void ApplyDetailMaps()
    {
        foreach (Material material in materials)
        {
            material.SetTexture(ShaderProperty.DetailAlbedoMap, DiffuseMap);
            material.SetTexture(ShaderProperty.DetailNormalMap, NormalMap);
        }
    }

    public void DeleteDetailMaps()
    {
        foreach (Material material in materials)
        {
            material.SetTexture(ShaderProperty.DetailAlbedoMap, null);
            material.SetTexture(ShaderProperty.DetailNormalMap, null);
        }
    }

    public void RandomizeDetailMaps()
    {
        foreach (Material material in materials)
        {
            float a = GameRandom.Range(0f, 1f);
            float b = GameRandom.Range(0f, 1f);
            material.SetTextureOffset(ShaderProperty.DetailAlbedoMap, new Vector2(a, b));
        }
    }
}
