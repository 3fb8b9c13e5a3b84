using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Terrain;

/// <summary>One kind of prop a <see cref="PropScatter"/> places.</summary>
public sealed class ScatterSet
{
    public Template? Prop;

    /// <summary>How many to place at random (ignored for rows).</summary>
    public int Count = 20;

    /// <summary>Sideways distance from the route: nearest and farthest.</summary>
    public float Near = 12f;
    public float Far = 60f;

    /// <summary>Part of the route; To of 0 or less is its end. Beyond lets props run on past both ends.</summary>
    public float From;
    public float To;
    public float Beyond = 40f;

    public float MinScale = 0.8f;
    public float MaxScale = 1.25f;

    /// <summary>0 both sides, +1 the right only, -1 the left only.</summary>
    public int Side;

    /// <summary>More than 0: a row at Near, one every Spacing metres, turned along the route (fences, poles).</summary>
    public float Spacing;

    /// <summary>Turn each prop to face the route (signs, buildings) instead of a random heading.</summary>
    public bool FaceRoute;

    /// <summary>Lowered by this much into the ground, so a prop on a slope does not float.</summary>
    public float Sink = 0.1f;
}
