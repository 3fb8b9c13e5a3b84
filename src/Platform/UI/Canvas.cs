using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Root of a widget tree. Lays its children out in a reference resolution scaled to the window:
/// the scale blends between matching the width (0) and the height (1) on a log scale, so a
/// window of another aspect keeps the layout's proportions.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The layout's design size in canvas units.</summary>
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    /// <summary>0 matches the width, 1 the height, between blends the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; higher ones are on top and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>Canvas units to screen pixels, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size of the canvas in canvas units, from the last layout.</summary>
    public Vector2 Size { get; private set; }

    internal int ActivationOrder;

    /// <summary>Scale from canvas units to screen pixels: the width and height ratios blended on a log scale by match (0 width, 1 height); 1 for an empty size.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathUtil.Lerp(logW, logH, MathUtil.Clamp01(match)));
    }

    internal void SetScreen(Vector2 screen, float playerScale = 1f)
    {
        ScaleFactor = ComputeScale(screen, ReferenceResolution, MatchWidthOrHeight) * (playerScale > 0f ? playerScale : 1f);
        Size = screen / ScaleFactor;
    }

    /// <summary>Registers the canvas for layout and pointer handling.</summary>
    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddCanvas(this);
    /// <summary>Unregisters the canvas.</summary>
    protected internal override void OnDisable() => Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveCanvas(this);
}
