using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light on its object: directional lights shine along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Only the brightest directional light with shadows casts them (one shadow map).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>0 (no darkening) to 1 (full shadow).</summary>
    public float ShadowStrength { get; set; } = 1f;

    protected internal override void OnEnable() => RenderWorld.Of(Engine.Current).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Engine.Current).Remove(this);
}
