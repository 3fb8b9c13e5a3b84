/*
 * Copies the scene's authored sky, ambient and fog values into the current RenderSettings once, in
 * Awake, so changing a field here later does not reach the renderer's settings by itself.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Level;

/// <summary>The scene's sky gradient, ambient light and fog, applied when the scene is created.</summary>
public sealed class SceneAtmosphere : Behaviour
{
    public Rgba SkyTop = new(0.30f, 0.50f, 0.85f);
    public Rgba SkyHorizon = new(0.75f, 0.84f, 0.92f);
    public Rgba SkyBottom = new(0.42f, 0.40f, 0.36f);
    public Rgba AmbientLight = new(0.35f, 0.37f, 0.42f);
    public bool Fog = true;
    /// <summary>
    /// Defaults to the same colour as SkyHorizon, so fully fogged geometry blends into the horizon;
    /// changing only one makes them differ.
    /// </summary>
    public Rgba FogColor = new(0.75f, 0.84f, 0.92f);
    public float FogStart = 60f;
    public float FogEnd = 300f;

    protected override void Awake()
    {
        RenderSettings s = RenderSettings.Current;
        s.SkyTop = SkyTop;
        s.SkyHorizon = SkyHorizon;
        s.SkyBottom = SkyBottom;
        s.AmbientLight = AmbientLight;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
    }
}
