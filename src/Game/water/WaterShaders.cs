using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>The water surface shader (assets/shaders/water.fs) and the properties it offers.</summary>
public static class WaterShaders
{
    /// <summary>Transparent water: body colour under a fresnel-weighted sky reflection and a sun glint.</summary>
    public const string Water = "water";

    static WaterShaders()
    {
        ShaderCatalog.Register(Water,
            // body colour; alpha is the opacity looking straight down
            ShaderCatalog.ColorProp("_Color", new Rgba(0.09f, 0.33f, 0.45f, 0.72f)),
            // colour of the sky the surface mirrors at grazing angles
            ShaderCatalog.ColorProp("_ReflectColor", new Rgba(0.72f, 0.84f, 0.94f, 1f)),
            ShaderCatalog.FloatProp("_FresnelPower", 4f),
            ShaderCatalog.FloatProp("_Glossiness", 0.85f),
            // how much the shading exaggerates the wave slopes (1: as simulated)
            ShaderCatalog.FloatProp("_NormalBoost", 3f),
            ShaderCatalog.ColorProp("_TintColor", Rgba.White));
    }

    /// <summary>Makes sure the declarations above are in the catalogue.</summary>
    [StartupHook(StartupStage.BeforeFirstScene)]
    public static void Declare()
    {
        // the static constructor does the work, once
    }
}
