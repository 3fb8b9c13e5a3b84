using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>The scene-wide look: sky gradient, ambient light and distance fog. Reset on every scene load.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky colour straight up.</summary>
    public Rgba SkyTop { get; set; } = new(0.30f, 0.50f, 0.85f);
    /// <summary>Sky colour at the horizon.</summary>
    public Rgba SkyHorizon { get; set; } = new(0.75f, 0.84f, 0.92f);
    /// <summary>Sky colour below the horizon.</summary>
    public Rgba SkyBottom { get; set; } = new(0.42f, 0.40f, 0.36f);

    /// <summary>Light that reaches every surface, shadowed or not.</summary>
    public Rgba AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>Whether distance fog is drawn.</summary>
    public bool Fog { get; set; } = true;
    /// <summary>Colour things fade into with distance.</summary>
    public Rgba FogColor { get; set; } = new(0.75f, 0.84f, 0.92f);

    /// <summary>Distance from the camera where fog begins, and where it is total.</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance in metres from the camera where fog is total.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>The settings of the current engine.</summary>
    public static RenderSettings Current => RenderWorld.Of(Engine.Current).Settings;
}
