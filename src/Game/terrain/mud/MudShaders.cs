using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// The mud and snow shaders (assets/shaders/Mud*) and the properties they offer, declared so that
/// materials made for them start with sensible values.
/// </summary>
public static class MudShaders
{
    /// <summary>Update pass of the track height map: stamps a tyre print and recovers.</summary>
    public const string HeightUpdate = "MudHeightUpdate";

    /// <summary>Ground of a mud or snow patch, pressed down and darkened by the height map.</summary>
    public const string Surface = "MudSurface";

    /// <summary>
    /// Coat layer of a tyre: material slots 1 and 2 of a tyre renderer, drawn over the tyre's mesh
    /// again (extra materials draw the last sub-mesh).
    /// </summary>
    public const string Coat = "MudCoat";

    public static readonly int HeightMap = ShaderProperty.ToId("_HeightMap");
    public static readonly int BrushSize = ShaderProperty.ToId("_BrushSize");
    public static readonly int PatchSize = ShaderProperty.ToId("_PatchSize");
    public static readonly int TrackColor = ShaderProperty.ToId("_TrackColor");
    private static readonly int CoatHeight = ShaderProperty.ToId("_Height");
    private static readonly int CoatSize = ShaderProperty.ToId("_SnowSize");

    static MudShaders()
    {
        ShaderCatalog.Register(HeightUpdate,
            ShaderCatalog.VectorProp("_DrawPosition", new Vector4(-10f, -10f, 0f, 0f)),
            ShaderCatalog.FloatProp("_DrawAngle", 0f),
            ShaderCatalog.FloatProp("_RestoreAmount", 0f),
            // half width across the track, half length along it, in metres
            ShaderCatalog.VectorProp("_BrushSize", new Vector4(0.18f, 0.3f, 0f, 0f)),
            // metres covered by the texture's 0..1 range, along u and v
            ShaderCatalog.VectorProp("_PatchSize", new Vector4(10f, 10f, 0f, 0f)));
        ShaderCatalog.Register(Surface,
            ShaderCatalog.ColorProp("_Color", new Rgba(0.42f, 0.31f, 0.2f, 1f)),
            ShaderCatalog.TextureProp("_MainTex"),
            ShaderCatalog.TextureProp("_HeightMap"),
            ShaderCatalog.ColorProp("_TrackColor", new Rgba(0.2f, 0.14f, 0.09f, 1f)),
            ShaderCatalog.FloatProp("_TrackDepth", 0.12f),
            ShaderCatalog.FloatProp("_RimHeight", 0.3f),
            ShaderCatalog.VectorProp("_PatchSize", new Vector4(10f, 10f, 0f, 0f)),
            ShaderCatalog.FloatProp("_Glossiness", 0.45f),
            ShaderCatalog.ColorProp("_TintColor", Rgba.White));
        ShaderCatalog.Register(Coat,
            ShaderCatalog.ColorProp("_Color", new Rgba(0.3f, 0.22f, 0.14f, 1f)),
            ShaderCatalog.TextureProp("_MainTex"),
            // shell thickness in metres: 0 shows no coat
            ShaderCatalog.FloatProp("_Height", 0f),
            // coverage threshold over the noise: 1 or more covers nothing, -1 or less covers everything
            ShaderCatalog.FloatProp("_SnowSize", 1f),
            ShaderCatalog.FloatProp("_Glossiness", 0.35f),
            ShaderCatalog.ColorProp("_TintColor", Rgba.White));
        // a clean tyre's coats discard every fragment; skipping them spares two passes over each tyre
        ShaderCatalog.RegisterDrawsNothing(Coat, CoatDrawsNothing);
    }

    /// <summary>No shell, or a threshold the coat's noise (at most 1) never reaches.</summary>
    internal static bool CoatDrawsNothing(Material coat) => !(coat.GetFloat(CoatHeight) > 0f) || coat.GetFloat(CoatSize) >= 1f;

    /// <summary>Makes sure the declarations above are in the catalogue.</summary>
    [StartupHook(StartupStage.BeforeFirstScene)]
    public static void Declare()
    {
        // the static constructor does the work, once
    }
}
