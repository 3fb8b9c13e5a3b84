using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A level's own look: sky gradient, ambient light, fog and the sun (heading, colour, strength).
/// Applied at start, after the scene's default atmosphere, to the brightest directional light.
/// </summary>
public sealed class LevelLook : Behaviour
{
    public Rgba SkyTop = new(0.25f, 0.45f, 0.8f);
    public Rgba SkyHorizon = new(0.8f, 0.87f, 0.93f);
    public Rgba SkyBottom = new(0.45f, 0.42f, 0.36f);
    public Rgba AmbientLight = new(0.35f, 0.37f, 0.42f);
    public bool Fog = true;
    public Rgba FogColor = new(0.8f, 0.87f, 0.93f);
    public float FogStart = 120f;
    public float FogEnd = 560f;

    /// <summary>Sun rotation in Euler degrees (it shines along its forward axis).</summary>
    public Vec3 SunRotation = new(50f, -30f, 0f);
    public Rgba SunColor = new(1f, 0.95f, 0.88f);
    public float SunIntensity = 1.1f;

    protected override void Start()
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
        if (Sun() is { } sun)
        {
            sun.Transform.Rotation = QuatUtil.Euler(SunRotation);
            sun.Color = SunColor;
            sun.Intensity = SunIntensity;
        }
    }

    private static Light? Sun()
    {
        Light? sun = null;
        foreach (Light l in RenderWorld.Of(Engine.Current).Lights)
        {
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled && (sun is null || l.Intensity > sun.Intensity)) sun = l;
        }
        return sun;
    }
}
