namespace Trailhaul.Game.Terrain;

public enum TerrainShapeKind
{
    /// <summary>Ground on both sides of the route rises by Height (walls of a valley).</summary>
    Valley,

    /// <summary>Ground on one side (Side) rises, or with a negative Height drops (a river bank, a ledge).</summary>
    Bank,

    /// <summary>The route and ground around it lift by Height: ramp up over Fade, level top, down over EndFade.</summary>
    RampBed,

    /// <summary>A hollow Height deep and Width wide across the route, its edges rounded over Fade (small for a pit with walls), for water or mud to lie in.</summary>
    PoolBasin,
}

/// <summary>One shape of a level's terrain, placed by distance along its route.</summary>
public sealed class TerrainShape
{
    public TerrainShapeKind Kind;

    /// <summary>Distances along the route where the shape starts and ends.</summary>
    public float From;
    public float To;

    /// <summary>Length over which the shape fades in at From (and out at To, unless EndFade is set).</summary>
    public float Fade = 10f;

    /// <summary>Fade-out length at To; 0 or less uses Fade.</summary>
    public float EndFade;

    /// <summary>Valley and bank: width of the slope; ramp bed and pool basin: width across the route.</summary>
    public float Width = 20f;

    public float Height = 5f;

    /// <summary>Bank only: +1 the right of the route, -1 the left.</summary>
    public int Side = 1;
}
