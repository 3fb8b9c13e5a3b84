using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>The shape of a light.</summary>
public enum LightType
{
    /// <summary>Parallel light from one direction, like the sun; its transform's forward is the direction.</summary>
    Directional,
    /// <summary>Light from the transform's position, fading out at its range.</summary>
    Point,
}

/// <summary>Whether a light casts shadows and how their edges look.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Shadows with hard edges.</summary>
    Hard,
    /// <summary>Shadows with filtered, soft edges.</summary>
    Soft,
}

/// <summary>A light on its object: directional lights shine along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional or point.</summary>
    public LightType Type { get; set; } = LightType.Point;
    /// <summary>Light colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Brightness multiplier.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Only the brightest directional light with shadows casts them (one shadow map).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>0 (no darkening) to 1 (full shadow).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Registers the light with the render world.</summary>
    protected internal override void OnEnable() => RenderWorld.Of(Engine.Current).Add(this);
    /// <summary>Removes the light from the render world.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Engine.Current).Remove(this);
}
